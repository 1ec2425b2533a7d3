using System.Numerics;
using Upshot.Engine;

namespace Upshot.Shell;

/// <summary>
/// Places the header for tall screens and swaps the backgrounds for tablet-shaped ones; a change
/// of screen size after the first one reloads the first scene, so everything is laid out afresh.
/// </summary>
public sealed class MultiResolution : Behaviour
{
    public SceneObject header189;
    public SceneObject header;
    public SceneObject headerAnchor;
    public SceneObject backgroundIphone;
    public SceneObject backgroundIpad;
    public int lastScreenWidth;
    public int lastScreenHeight;
    public bool isFirstTime;

    private const float TallRatio = 1.8f;
    private const float PhoneRatio = 1.59f;

    protected override void Start()
    {
        float ratio = (float)Screen.height / Screen.width;
        if (ratio > TallRatio)
        {
            if (header != null && headerAnchor != null)
            {
                var p = header.transform.position;
                header.transform.position = new Vector3(p.X, headerAnchor.transform.position.Y, 1f);
            }
        }
        else if (ratio > PhoneRatio)
        {
            header189?.SetActive(false);
        }
        else
        {
            if (backgroundIphone != null) backgroundIphone.SetActive(false);
            if (backgroundIpad != null) backgroundIpad.SetActive(true);
            header189?.SetActive(false);
        }
    }

    protected override void Update()
    {
        int w = Screen.width, h = Screen.height;
        if (w == lastScreenWidth && h == lastScreenHeight) return;
        lastScreenWidth = w;
        lastScreenHeight = h;
        if (isFirstTime)
        {
            isFirstTime = false;
            SceneManager.LoadSceneAsync(0);
        }
        else isFirstTime = true;
    }
}
