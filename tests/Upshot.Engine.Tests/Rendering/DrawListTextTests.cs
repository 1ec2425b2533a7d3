/*
 * Checks that a text's draw command carries the scale of its parent on both axes. The scene holds
 * an image plate with a text stretched over it, under a parent scaled by the theory's values. One
 * frame is stepped, the draw list is built, and the two commands are picked out and compared with
 * the unscaled sizes.
 */
using System.Numerics;
using Upshot.Engine;
using Upshot.Engine.Tests.Scenes;

namespace Upshot.Engine.Tests.Rendering;

/// <summary>A text is drawn with the scale of its world transform on each axis, as an image is.</summary>
[Collection(InstalledServices.Name)]
public class DrawListTextTests
{
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 2f)]
    [InlineData(0f, 1f)]
    public void A_text_under_a_scaled_parent_is_drawn_that_much_wider_and_taller(float sx, float sy)
    {
        Text label = null;
        Image plate = null;
        using var host = new HeadlessHost(null, new TestScene("Texts", _ =>
        {
            var canvas = SceneObject.NewUI("Canvas");
            canvas.AddComponent<Canvas>();
            var parent = SceneObject.NewUI("Tile", canvas.transform);
            parent.rectTransform.sizeDelta = new Vector2(300f, 200f);
            parent.transform.localScale = new Vector3(sx, sy, 1f);
            plate = parent.AddComponent<Image>();
            var child = SceneObject.NewUI("Number", parent.transform);
            child.rectTransform.Stretch();
            label = child.AddComponent<Text>();
            label.fontSize = 40f;
            label.text = "128";
        }));
        host.Boot("Texts");
        host.Step();

        var list = host.runtime.BuildDrawList();
        DrawCommand text = default, image = default;
        for (int i = 0; i < list.count; i++)
        {
            // The text is matched by its own reference and the image by kind, which is enough as
            // the plate is the scene's single image.
            if (ReferenceEquals(list.commands[i].text, label)) text = list.commands[i];
            else if (list.commands[i].kind == DrawKind.Image) image = list.commands[i];
        }
        Assert.Equal(DrawKind.Text, text.kind);
        // The font size follows the y scale and the stretch makes up the x scale. With (1, 0.5)
        // the size is 20 and the stretch 2, giving 40 across.
        Assert.Equal(40f * sy, text.fontPixels, 3);
        // glyphs as wide as unscaled times the x scale: the same squeeze as the plate under them
        Assert.Equal(40f * sx, text.fontPixels * text.fontStretch, 3);
        Assert.Equal(300f * sx, image.size.X, 3);
    }
}
