using Upshot.Engine;
using Upshot.Engine.Tests.Scenes;

namespace Upshot.Engine.Tests.UI;

/// <summary>The name field's caret: it blinks on the frame's clock from the moment the field comes up.</summary>
[Collection(InstalledServices.Name)]
public class TextFieldTests : IDisposable
{
    private readonly HeadlessHost host;

    public TextFieldTests()
    {
        host = new HeadlessHost(null, new TestScene("Field", _ => { }));
        host.Boot("Field");
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        host.Dispose();
    }

    private static Text Field()
    {
        var o = SceneObject.NewUI("NameField");
        var label = o.AddComponent<Text>();
        var field = o.AddComponent<TextField>();
        field.label = label;
        field.placeholder = "Type your name";
        return label;
    }

    /// <summary>
    /// What the field shows through its first two blinks, whenever it comes up: a still picture
    /// of it (the gallery's, a screenshot's) depends on how long it has been up, not on how long
    /// the program ran before. Paused, it blinks all the same.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(20, 1f)]
    [InlineData(41, 1f)]
    [InlineData(41, 0f)]
    public void The_caret_blinks_from_the_moment_the_field_comes_up(int framesBefore, float timeScale)
    {
        host.Step(framesBefore);
        Time.timeScale = timeScale;
        var label = Field();
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            seen.Add(label.text);
            // each half-blink is 30 frames: the next look is due one frame into it
            host.Step(29);
        }
        Assert.Equal(new[] { "|", "Type your name", "|", "Type your name" }, seen);
    }

    [Fact]
    public void A_name_typed_keeps_its_place_while_the_caret_blinks()
    {
        var label = Field();
        label.sceneObject.GetComponent<TextField>().SetValue("Ada");
        host.Step();
        Assert.Equal("Ada|", label.text);
        host.Step(30);
        Assert.Equal("Ada ", label.text);
    }
}
