using System.Collections;
using System.Numerics;
using Upshot.Engine;
using Upshot.Services;

namespace Upshot.Animation;

/// <summary>
/// A button that answers a click with its sound, swells and shrinks back, and only then acts.
/// It counts real time, so it still answers while the game is paused at a time scale of 0.
/// The element needs a graphic that takes raycasts for the click to reach it.
/// </summary>
public sealed class ZoomButtonCtrl : Behaviour, IPointerClickHandler
{
    public const float ZoomInDuration = 0.15f;
    public const float ZoomOutDuration = 0.15f;

    /// <summary>The action, run once the element is back at its size; the shop replaces it per tile.</summary>
    public ClickEvent onClick = new();
    /// <summary>
    /// A switch (sound on and off) acts as it is pressed, so its new state shows at once; the
    /// swell still plays. Plain buttons act after it.
    /// </summary>
    public bool actAtPress;

    private Vector3 DeltaScale = new(0.3f, 0.3f, 0.3f);
    private bool isAnimating;
    private bool enableClick = true;
    // The size the element had when clicked, so an interrupted animation can put it back.
    private Vector3 restScale;

    public bool IsAnimating => isAnimating;

    public void SetEnableClick(bool value) => enableClick = value;

    public void OnPointerClick(PointerEventData e)
    {
        // A click during the animation is dropped, not queued: one tap, one action.
        if (isAnimating || !enableClick) return;
        StartRoutine(ClickRoutine());
    }

    private IEnumerator ClickRoutine()
    {
        // Breathing would fight the swell for the scale; once pressed, the button has done its job of drawing the eye.
        var scaler = GetComponent<Scaler>();
        if (scaler != null) scaler.SetEnableAnimate(false);

        var audio = AudioCtrl.Instance;
        if (audio != null) audio.PlayEffect(audio.button, -1f);

        isAnimating = true;
        if (actAtPress) onClick?.Invoke();
        float t = 0f;
        var from = transform.localScale;
        var to = from + DeltaScale;
        restScale = from;

        while (t < ZoomInDuration)
        {
            t += Time.unscaledDeltaTime;
            transform.localScale = Vector3.Lerp(from, to, Math.Clamp(t / ZoomInDuration, 0f, 1f));
            yield return null;
        }

        t = 0f;
        do
        {
            t += Time.unscaledDeltaTime;
            transform.localScale = Vector3.Lerp(to, from, Math.Clamp(t / ZoomOutDuration, 0f, 1f));
            yield return null;
        }
        while (t < ZoomOutDuration);

        if (!actAtPress) onClick?.Invoke();
        isAnimating = false;
    }

    protected override void OnDisable()
    {
        // Hidden in mid-animation (a dialog closed by the back key), the routine is gone and its
        // action with it; without this the button would come back swollen and deaf to clicks.
        if (!isAnimating) return;
        isAnimating = false;
        transform.localScale = restScale;
    }
}
