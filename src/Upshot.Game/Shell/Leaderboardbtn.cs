using Upshot.Engine;

namespace Upshot.Shell;

/// <summary>A button that submits the best score and shows the leaderboard.</summary>
public class Leaderboardbtn : Behaviour
{
    public Button button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button != null) { button.onClick.AddListener(OnButtonClick); return; }
        // the dialogs' buttons are zooming buttons, which carry their own click list
        var zoom = GetComponent<Upshot.Animation.ZoomButtonCtrl>();
        zoom?.onClick.AddListener(OnButtonClick);
    }

    public virtual void OnButtonClick()
    {
        if (GPGDemo.Instance != null) GPGDemo.Instance.ShowLeaderBoard();
        else Log.Warning("Leaderboard button: no games-services wrapper");
    }
}
