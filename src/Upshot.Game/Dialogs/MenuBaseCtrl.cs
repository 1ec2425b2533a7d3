using Upshot.Engine;
using Upshot.Services;
using Upshot.Themes;

namespace Upshot.Dialogs;

/// <summary>
/// A dialog of the battle scene that wears the current colour theme. Which of its images and
/// texts follow the theme is scene data; a dialog with extra themed parts colours them in
/// <see cref="ApplyCurThemeAdditionalWork"/>.
/// </summary>
public abstract class MenuBaseCtrl : Behaviour
{
    /// <summary>Takes the theme's background colour; may be left empty.</summary>
    public Image bgToChangeColor;
    /// <summary>Take the theme's number colour.</summary>
    public Image[] imagesToChangeColor = Array.Empty<Image>();
    /// <summary>Take the theme's number colour.</summary>
    public Text[] textsToChangeColor = Array.Empty<Text>();

    /// <summary>
    /// Recolours this dialog, open or closed, so that it opens in the theme of the moment.
    /// Colours are set whole, alpha included.
    /// </summary>
    public void ApplyCurTheme()
    {
        var theme = CurTheme;
        if (theme != null)
        {
            if (bgToChangeColor != null) bgToChangeColor.color = theme.bgColor;
            var images = imagesToChangeColor;
            if (images != null)
                for (int i = 0; i < images.Length; i++)
                    if (images[i] != null) images[i].color = theme.numberColor;
            var texts = textsToChangeColor;
            if (texts != null)
                for (int i = 0; i < texts.Length; i++)
                    if (texts[i] != null) texts[i].color = theme.numberColor;
        }
        ApplyCurThemeAdditionalWork();
    }

    public virtual void ApplyCurThemeAdditionalWork() { }

    /// <summary>Flips the stored sound-effects switch.</summary>
    protected static void ToggleSound()
    {
        var audio = AudioCtrl.Instance;
        if (audio != null) audio.SetEnableEffect(!audio.IsEnableEffect());
    }

    /// <summary>Draws exactly one of the two pictures of a sound switch; their objects stay active.</summary>
    protected static void DrawSoundSwitch(Image soundOnImg, Image soundOffImg)
    {
        var audio = AudioCtrl.Instance;
        bool on = audio == null || audio.IsEnableEffect();
        if (soundOnImg != null) soundOnImg.enabled = on;
        if (soundOffImg != null) soundOffImg.enabled = !on;
    }

    /// <summary>The theme of the moment, looked up at each use; null while the scene has no theme controller.</summary>
    protected static Theme CurTheme
    {
        get
        {
            var ctrl = ThemeCtrl.Instance;
            return ctrl != null ? ctrl.CurTheme : null;
        }
    }
}
