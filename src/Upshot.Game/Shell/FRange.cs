namespace Upshot.Shell;

/// <summary>A span of floats, stored as given: min need not be below max.</summary>
public class FRange
{
    public float min;
    public float max;

    public FRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public override string ToString() => "[" + min + ", " + max + "]";
}
