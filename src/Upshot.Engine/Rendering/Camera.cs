using System.Numerics;

namespace Upshot.Engine;

/// <summary>An orthographic camera: it shows orthographicSize world units above and below its centre.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>The first enabled camera of the loaded scenes.</summary>
    public static Camera? main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            var list = rt.cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].enabled && list[i].sceneObject.activeInHierarchy) return list[i];
            return null;
        }
    }

    internal override void OnAttached() => Runtime.Current?.cameras.Add(this);

    public float aspect => Screen.width / (float)Screen.height;

    /// <summary>World units per logical screen pixel.</summary>
    public float UnitsPerPixel => 2f * orthographicSize / Screen.height;

    /// <summary>Logical screen pixels (origin bottom-left) to world units; z is kept.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float k = UnitsPerPixel;
        return new Vector3(c.X + (screen.X - Screen.width * 0.5f) * k, c.Y + (screen.Y - Screen.height * 0.5f) * k, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float k = 1f / UnitsPerPixel;
        return new Vector3((world.X - c.X) * k + Screen.width * 0.5f, (world.Y - c.Y) * k + Screen.height * 0.5f, world.Z);
    }
}
