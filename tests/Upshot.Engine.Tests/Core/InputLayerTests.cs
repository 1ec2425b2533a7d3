/*
 * Checks how back keys, clicks and focus keys are shared out between stacked input layers. The
 * constructor boots a scene with a game button under a full-screen dialog layer, and above both an
 * advert canvas with a cover layer and a Skip button. Every callback only raises a counter, so a
 * test sends input through the host and then reads who received it. Hiding a layer with SetActive
 * hands the input to the next one below.
 */
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Engine.Tests.Core;

/// <summary>The engine's one rule: input goes to the topmost layer that is up, and nothing under it sees it.</summary>
public class InputLayerTests : IDisposable
{
    /// <summary>Game code under the layers: counts the back keys and clicks it sees.</summary>
    private sealed class Game : Behaviour
    {
        /// <summary>
        /// Stays at zero while a layer is up, even though Update goes on asking for the key each
        /// frame.
        /// </summary>
        public int backKeys;
        protected override void Update() { if (Input.GetKeyDown(KeyCode.Escape)) backKeys++; }
    }

    private readonly HeadlessHost host;
    private Game game;
    private InputLayer lower, upper;
    private int lowerBacks, upperBacks, gameClicks, upperClicks;

    public InputLayerTests()
    {
        // The lambda runs during Boot, not here, so game, lower and upper are null until the Boot
        // call below has returned.
        host = new HeadlessHost(null, new TestScene("Layers", _ =>
        {
            game = new SceneObject("Game").AddComponent<Game>();
            var canvas = SceneObject.NewUI("Canvas");
            canvas.AddComponent<Canvas>();
            Button(canvas.transform, "GameButton", new Vector2(0f, 0f), () => gameClicks++);
            // Made after GameButton on the same canvas and stretched over it, so the dialog's
            // image lies in front of the button.
            var dialog = Panel(canvas.transform, "Dialog");
            lower = dialog.AddComponent<InputLayer>();
            lower.onBack = () => lowerBacks++;
            var ad = SceneObject.NewUI("Advert");
            ad.AddComponent<Canvas>().sortingOrder = 10;
            var cover = Panel(ad.transform, "Cover");
            upper = cover.AddComponent<InputLayer>();
            upper.onBack = () => upperBacks++;
            // Offsets count from the parent's centre: Skip sits well clear of GameButton, so a tap
            // on one cannot hit the other.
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

        // With both layers hidden the third Escape reaches the game, which shows that its count of
        // zero above came from the layers.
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
        // The count goes from 1 to 2: one click from the tap, one from Enter on the focused Skip
        // button.
        host.PressKey(KeyCode.Return);
        Assert.Equal(2, upperClicks);
    }
}
