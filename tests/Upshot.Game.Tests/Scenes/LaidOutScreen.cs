using System.Numerics;
using Upshot.Animation;
using Upshot.Battle;
using Upshot.Dialogs;
using Upshot.Engine;
using Upshot.Game.Tests.Desktop;
using Upshot.Scenes;
using Upshot.Services;

namespace Upshot.Game.Tests.Scenes;

/// <summary>An axis-aligned rectangle in logical screen pixels (origin bottom-left).</summary>
internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public float Width => X1 - X0;
    public float Height => Y1 - Y0;
    public Vector2 Centre => new((X0 + X1) * 0.5f, (Y0 + Y1) * 0.5f);

    /// <summary>Whether the two share more than a sliver (<paramref name="slack"/> pixels).</summary>
    public bool Overlaps(Box o, float slack = 0.5f)
        => MathF.Min(X1, o.X1) - MathF.Max(X0, o.X0) > slack && MathF.Min(Y1, o.Y1) - MathF.Max(Y0, o.Y0) > slack;

    public bool Contains(Box o, float slack = 0.5f)
        => o.X0 >= X0 - slack && o.Y0 >= Y0 - slack && o.X1 <= X1 + slack && o.Y1 <= Y1 + slack;

    public static Box Of(RectTransform rt) => Of(rt, rt.localToWorldMatrix);

    /// <summary>
    /// The rectangle where it stands, at its scale but upright: a wobble or a tilted ribbon is
    /// judged by the place it rocks about, not by the corners of one moment of the rocking.
    /// </summary>
    public static Box Of(RectTransform rt, Matrix4x4 world)
    {
        var r = rt.rect;
        var centre = Vector3.Transform(new Vector3(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f, 0f), world);
        float sx = new Vector2(world.M11, world.M12).Length(), sy = new Vector2(world.M21, world.M22).Length();
        float hw = r.Z * sx * 0.5f, hh = r.W * sy * 0.5f;
        return new Box(centre.X - hw, centre.Y - hh, centre.X + hw, centre.Y + hh);
    }

    public override string ToString() => $"[{X0:0},{Y0:0} .. {X1:0},{Y1:0}]";
}

/// <summary>
/// The battle scene on the headless host at one screen shape, booted as the program boots it
/// (its scenes, simulated ads, a fresh store in memory), with one dialog state opened and at rest.
/// </summary>
internal sealed class LaidOutScreen : IDisposable
{
    public static readonly string[] Shapes = { "9:16", "9:19.5", "3:4" };

    public readonly HeadlessHost Host;
    public readonly Vector2 Screen;
    private readonly GameStart start;
    private readonly string folder;

    public LaidOutScreen(string shape, DialogState state)
    {
        folder = Path.Combine(Path.GetTempPath(), "upshot-layout-" + Guid.NewGuid().ToString("N"));
        start = GameStart.Open(folder, "--aspect", shape, "--seed", "3");
        Host = start.Host;
        Screen = start.Root.Options.ScreenSize;
        DialogStateRunner.Pending = state;
        start.Root.Boot(Host.runtime);
        bool done = Host.RunUntil(() => MenuCtrl.Instance && MenuCtrl.Instance.GetComponent<DialogStateRunner>() is { Done: true }, 60 * 30);
        Assert.True(done, state.Name + " did not come to rest");
        Host.Step();
    }

    /// <summary>What the interface draws this frame, in draw order.</summary>
    public List<UiItem> Items()
    {
        var list = new List<UiItem>();
        UiWalk.Collect(Host.runtime, list);
        return list;
    }

    /// <summary>The house banner's strip while it shows, else null.</summary>
    public Box? Banner()
    {
        var ads = AdCtrl.Instance;
        if (ads == null || ads.bannerView is not SimulatedBannerView view || !view.IsVisible) return null;
        return Box.Of(view.Strip.rectTransform);
    }

    /// <summary>The lower edge of the waiting bullet, in screen pixels.</summary>
    public float BulletBottom()
    {
        var cam = Camera.main;
        return cam.WorldToScreenPoint(new Vector3(0f, BattleCtrl.BulletY - BattleCtrl.BlockWidth * 0.5f, 0f)).Y;
    }

    /// <summary>The play column (the five cells and their margins), left and right edges in screen pixels.</summary>
    public (float left, float right) PlayColumn()
    {
        var cam = Camera.main;
        float half = ScreenClassLayout.WellWidth * 0.5f;
        return (cam.WorldToScreenPoint(new Vector3(-half, 0f, 0f)).X, cam.WorldToScreenPoint(new Vector3(half, 0f, 0f)).X);
    }

    /// <summary>The control a graphic belongs to: the nearest zooming button or plain button above it.</summary>
    public static Behaviour ControlOf(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
        {
            var zoom = t.sceneObject.GetComponent<ZoomButtonCtrl>();
            if (zoom != null && zoom.enabled) return zoom;
            var button = t.sceneObject.GetComponent<Button>();
            if (button != null && button.enabled) return button;
        }
        return null;
    }

    public void Dispose()
    {
        start.Dispose();
        DialogStateRunner.Pending = null;
        try { Directory.Delete(folder, true); } catch (IOException) { /* the system cleans its temporary folder */ }
    }
}
