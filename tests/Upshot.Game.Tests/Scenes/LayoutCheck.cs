using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game.Tests.Scenes;

/// <summary>The checks of one laid-out screen, each failure as one line naming the elements.</summary>
internal static class LayoutCheck
{
    private const float Visible = 0.05f;
    /// <summary>A surface at least this opaque that covers the screen puts what lies under it out of play.</summary>
    private const float Covering = 0.3f;
    private const float Slack = 1f;
    /// <summary>The least room between things that must not touch, in canvas units at the reference size.</summary>
    private const float Clearance = 8f;

    private sealed class Shown
    {
        public UiItem item;
        public Box box;
        public float alpha;
        public bool front;
        public Graphic graphic => item.graphic;
    }

    public static List<string> Problems(LaidOutScreen screen)
    {
        var problems = new List<string>();
        // a gap of so many canvas units, in screen pixels
        float gap = -Clearance * MathF.Min(screen.Screen.X / 1080f, screen.Screen.Y / 1920f);
        var screenBox = new Box(0f, 0f, screen.Screen.X, screen.Screen.Y);
        var shown = new List<Shown>();
        foreach (var it in screen.Items())
        {
            float alpha = it.alpha * it.graphic.color.a;
            if (alpha < Visible) continue;
            if (it.graphic is Text t && string.IsNullOrWhiteSpace(t.text)) continue;
            if (it.graphic is Image { sprite: null } && it.graphic.color.a < Visible) continue;
            shown.Add(new Shown { item = it, box = Box.Of(it.graphic.rectTransform, it.world), alpha = alpha });
        }

        // what a later full-screen surface covers is a dialog behind the one in front
        int lastCover = -1;
        for (int i = 0; i < shown.Count; i++)
            if (shown[i].graphic is Image && shown[i].alpha >= Covering && shown[i].box.Contains(screenBox)) lastCover = i;
        for (int i = 0; i < shown.Count; i++) shown[i].front = i >= lastCover;

        foreach (var s in shown)
            if (!screenBox.Contains(s.box, Slack)) problems.Add($"{Name(s.graphic)} {s.box} is not inside the screen {screenBox}");

        // texts fit their boxes at their font sizes
        var inks = new List<(Shown s, Box ink)>();
        foreach (var s in shown)
        {
            if (s.graphic is not Text t) continue;
            var r = t.rectTransform.rect;
            float scale = r.Z > 0f ? s.box.Width / r.Z : 1f;
            float w = TextMetrics.Width(t.text, t.fontSize, t.bold) * scale;
            float h = TextMetrics.Height(t.text, t.fontSize, t.lineSpacing) * scale;
            if (w > s.box.Width + Slack || h > s.box.Height + Slack)
                problems.Add($"{Name(t)} \"{Flat(t.text)}\" needs {w:0}x{h:0} at size {t.fontSize:0} but its box is {s.box.Width:0}x{s.box.Height:0}");
            if (s.front) inks.Add((s, Ink(t, s.box, w, h)));
        }

        var controls = new Dictionary<Behaviour, Box>();
        foreach (var s in shown)
        {
            if (!s.front || !s.item.interactable) continue;
            var c = LaidOutScreen.ControlOf(s.graphic.sceneObject);
            if (c == null || controls.ContainsKey(c)) continue;
            controls[c] = Box.Of(c.sceneObject.rectTransform);
        }

        // every control in front takes the touch at its centre: nothing lies over it
        foreach (var (c, box) in controls)
        {
            var hit = EventSystem.RaycastTop(box.Centre);
            if (hit == null || LaidOutScreen.ControlOf(hit.sceneObject) != c)
                problems.Add($"{Name(c)} {box} is under {(hit == null ? "nothing that takes a touch" : Name(hit))}");
        }
        var list = controls.ToList();
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                if (list[i].Value.Overlaps(list[j].Value, gap))
                    problems.Add($"{Name(list[i].Key)} {list[i].Value} overlaps {Name(list[j].Key)} {list[j].Value}");

        var banner = screen.Banner();
        if (banner is { } b)
            foreach (var (c, box) in controls)
                if (box.Overlaps(b)) problems.Add($"{Name(c)} {box} is under the banner {b}");

        // texts in front do not run into each other, into pictures or into controls they are not part of
        for (int i = 0; i < inks.Count; i++)
        {
            var (si, ink) = inks[i];
            for (int j = i + 1; j < inks.Count; j++)
                if (ink.Overlaps(inks[j].ink, gap) && !Related(si.graphic, inks[j].s.graphic))
                    problems.Add($"{Name(si.graphic)} \"{Flat(((Text)si.graphic).text)}\" runs into {Name(inks[j].s.graphic)} \"{Flat(((Text)inks[j].s.graphic).text)}\"");
            foreach (var p in shown)
                if (p.front && p.graphic is Image { preserveAspect: true } && ink.Overlaps(p.box, gap) && !Related(si.graphic, p.graphic))
                    problems.Add($"{Name(si.graphic)} \"{Flat(((Text)si.graphic).text)}\" {ink} touches the picture {Name(p.graphic)} {p.box}");
            foreach (var (c, box) in controls)
                if (ink.Overlaps(box, gap) && LaidOutScreen.ControlOf(si.graphic.sceneObject) != c && !IsAncestor(si.graphic.transform, c.transform))
                    problems.Add($"{Name(si.graphic)} \"{Flat(((Text)si.graphic).text)}\" {ink} runs into {Name(c)} {box}");
        }

        // a surface in front sits behind a control, holds it whole, or keeps clear of it
        foreach (var s in shown)
        {
            if (!s.front || s.graphic is not Image || s.box.Contains(screenBox)) continue;
            var own = LaidOutScreen.ControlOf(s.graphic.sceneObject);
            foreach (var (c, box) in controls)
            {
                if (own == c || IsAncestor(s.graphic.transform, c.transform) || IsAncestor(c.transform, s.graphic.transform)) continue;
                if (s.box.Overlaps(box, gap) && !s.box.Contains(box, Slack)) problems.Add($"{Name(s.graphic)} {s.box} touches {Name(c)} {box}");
            }
        }
        return problems;
    }

    /// <summary>Where the glyphs of a text fall inside its box, by its alignment.</summary>
    private static Box Ink(Text t, Box box, float w, float h)
    {
        float x0 = t.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => box.X0,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => box.X1 - w,
            _ => box.Centre.X - w * 0.5f,
        };
        float y1 = t.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => box.Y1,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => box.Y0 + h,
            _ => box.Centre.Y + h * 0.5f,
        };
        return new Box(x0, y1 - h, x0 + w, y1);
    }

    private static bool Related(Graphic a, Graphic b) => IsAncestor(a.transform, b.transform) || IsAncestor(b.transform, a.transform);

    private static bool IsAncestor(Transform ancestor, Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    private static string Name(Component c)
    {
        var parts = new List<string>();
        for (var t = c.transform; t != null && parts.Count < 4; t = t.parent) parts.Add(t.sceneObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static string Flat(string s) => s.Replace("\n", "\\n");
}
