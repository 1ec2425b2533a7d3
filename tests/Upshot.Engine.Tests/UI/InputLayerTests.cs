using System.Numerics;
using Upshot.Engine;
using Upshot.Engine.Tests.Scenes;

namespace Upshot.Engine.Tests.UI;

/// <summary>The engine's one rule: input goes to the topmost layer that is up, and nothing under it sees it.</summary>
[Collection(InstalledServices.Name)]
public class InputLayerTests : IDisposable
{
    /// <summary>Game code under the layers: counts the back keys and clicks it sees.</summary>
    private sealed class Game : Behaviour
    {
        public int backKeys;
        protected override void Update() { if (Input.GetKeyDown(KeyCode.Escape)) backKeys++; }
    }

    private readonly HeadlessHost host;
    private Game game;
    private InputLayer lower, upper;
    private int lowerBacks, upperBacks, gameClicks, upperClicks;

    public InputLayerTests()
    {
        host = new HeadlessHost(null, new TestScene("Layers", _ =>
        {
            game = new SceneObject("Game").AddComponent<Game>();
            var canvas = SceneObject.NewUI("Canvas");
            canvas.AddComponent<Canvas>();
            Button(canvas.transform, "GameButton", new Vector2(0f, 0f), () => gameClicks++);
            var dialog = Panel(canvas.transform, "Dialog");
            lower = dialog.AddComponent<InputLayer>();
            lower.onBack = () => lowerBacks++;
            var ad = SceneObject.NewUI("Advert");
            ad.AddComponent<Canvas>().sortingOrder = 10;
            var cover = Panel(ad.transform, "Cover");
            upper = cover.AddComponent<InputLayer>();
            upper.onBack = () => upperBacks++;
            Button(cover.transform, "Skip", new Vector2(300f, 500f), () => upperClicks++);
        }));
        host.Boot("Layers");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private static SceneObject Panel(Transform parent, string name)
    {
        var o = SceneObject.NewUI(name, parent);
        o.rectTransform.Stretch();
        o.AddComponent<Image>();
        return o;
    }

    private static void Button(Transform parent, string name, Vector2 at, Action click)
    {
        var o = SceneObject.NewUI(name, parent);
        o.rectTransform.anchoredPosition = at;
        o.rectTransform.sizeDelta = new Vector2(200f, 100f);
        o.AddComponent<Image>();
        o.AddComponent<Button>().onClick.AddListener(click);
    }

    private Vector2 Centre(string name) => EventSystem.Centre(SceneObject.Find(name));

    [Fact]
    public void The_topmost_layer_takes_the_back_key_and_the_game_under_it_never_sees_it()
    {
        host.PressKey(KeyCode.Escape);
        Assert.Equal((0, 1, 0), (lowerBacks, upperBacks, game.backKeys));

        upper.sceneObject.SetActive(false);
        host.PressKey(KeyCode.Escape);
        Assert.Equal((1, 1, 0), (lowerBacks, upperBacks, game.backKeys));

        lower.sceneObject.SetActive(false);
        host.PressKey(KeyCode.Escape);
        Assert.Equal(1, game.backKeys);
    }

    [Fact]
    public void Presses_reach_only_what_the_top_layer_draws_and_keys_press_its_focused_button()
    {
        var gameButton = Centre("GameButton");
        upper.sceneObject.SetActive(false);
        host.Tap(gameButton);
        // the dialog's own panel covers the game's button: the click stays in the dialog
        Assert.Equal(0, gameClicks);

        upper.sceneObject.SetActive(true);
        host.Tap(Centre("Skip"));
        Assert.Equal(1, upperClicks);

        host.PressKey(KeyCode.Tab);
        Assert.Equal("Skip", EventSystem.FocusShown?.name);
        // the layer came up a few frames ago: Enter waits for it to settle
        host.Advance(InputLayer.SettleSeconds);
        host.PressKey(KeyCode.Return);
        Assert.Equal(2, upperClicks);
    }

    [Fact]
    public void Tab_walks_the_buttons_in_reading_order_and_Shift_Tab_walks_them_back()
    {
        upper.sceneObject.SetActive(false);
        var dialog = lower.sceneObject;
        Button(dialog.transform, "One", new Vector2(-300f, 200f), () => { });
        Button(dialog.transform, "Two", new Vector2(0f, 200f), () => { });
        Button(dialog.transform, "Three", new Vector2(300f, 200f), () => { });
        host.Step();

        host.PressKey(KeyCode.Tab);
        Assert.Equal("One", EventSystem.FocusShown?.name);
        host.PressKey(KeyCode.Tab);
        Assert.Equal("Two", EventSystem.FocusShown?.name);

        host.backend.KeyDown(KeyCode.LeftShift);
        host.Step();
        host.PressKey(KeyCode.Tab);
        Assert.Equal("One", EventSystem.FocusShown?.name);
        // backwards from the first comes round to the last
        host.PressKey(KeyCode.Tab);
        Assert.Equal("Three", EventSystem.FocusShown?.name);
        host.backend.KeyUp(KeyCode.LeftShift);
        host.Step();
        host.PressKey(KeyCode.Tab);
        Assert.Equal("One", EventSystem.FocusShown?.name);
    }

    public enum PressBy { Space, Enter, PadA }

    private void Down(PressBy by)
    {
        if (by == PressBy.PadA) host.backend.Pad.Hold(PadButton.A);
        else host.backend.KeyDown(by == PressBy.Space ? KeyCode.Space : KeyCode.Return);
    }

    private void Up(PressBy by)
    {
        if (by == PressBy.PadA) host.backend.Pad.Release(PadButton.A);
        else host.backend.KeyUp(by == PressBy.Space ? KeyCode.Space : KeyCode.Return);
    }

    private void Press(PressBy by)
    {
        Down(by);
        host.Step();
        Up(by);
        host.Step();
    }

    [Theory]
    [InlineData(PressBy.Space)]
    [InlineData(PressBy.Enter)]
    [InlineData(PressBy.PadA)]
    public void A_layer_just_up_lets_hammered_presses_pass_and_a_key_held_from_before_never_presses(PressBy by)
    {
        host.backend.Pad.Connect();
        upper.sceneObject.SetActive(false);
        host.Step();

        // held down as the layer comes up and long after: it never presses
        Down(by);
        host.Step();
        upper.sceneObject.SetActive(true);
        host.Advance(1f);
        Up(by);
        host.Step();
        Assert.Equal(0, upperClicks);

        // hammered from the moment it comes up and on: nothing at all, not even the focus
        upper.sceneObject.SetActive(false);
        host.Step();
        upper.sceneObject.SetActive(true);
        float end = Time.unscaledTime + InputLayer.SettleSeconds * 5f;
        while (Time.unscaledTime < end) Press(by);
        Assert.Equal(0, upperClicks);
        Assert.Null(EventSystem.FocusShown);

        // once the key has rested for the settling moment, the first press shows the focus and the next
        // presses it; one pressed just short of that moment only made the wait start again
        host.Advance(InputLayer.SettleSeconds - 0.05f);
        Press(by);
        Assert.Null(EventSystem.FocusShown);
        host.Advance(InputLayer.SettleSeconds);
        Press(by);
        Assert.Equal("Skip", EventSystem.FocusShown?.name);
        Press(by);
        Assert.Equal(1, upperClicks);
        upper.sceneObject.SetActive(false);
        upper.sceneObject.SetActive(true);
        host.PressKey(KeyCode.Escape);
        Assert.Equal(1, upperBacks);
    }
}
