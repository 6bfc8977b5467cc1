using Rampart.Engine.Core;
using Rampart.Engine.Storage;
using Rampart.Engine.UI;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// Tells the player what the progress store cannot do: while saving fails, a banner says that progress cannot be
/// saved and why (it goes once a save works again); and, once per session, on the garage, that the progress file or
/// the settings file could not be read and where it was kept (both in one notice when both were).
/// </summary>
public sealed class SaveProblemBanner : Component
{
    /// <summary>What the banner says before the reason.</summary>
    public const string ProblemHeading = "Progress cannot be saved: ";

    /// <summary>What the banner says after the reason.</summary>
    public const string ProblemFooter = ". It is kept while the game runs, and saved as soon as saving works again.";

    // The store whose opening notice was shown: once per session, however often the garage opens.
    private static ProgressStore? _noticeShownFor;
    private static string? _settingsNoticeShown;

    // Save problem

    /// <summary>Banner shown while progress cannot be saved.</summary>
    public SceneObject? problemPanel;

    /// <summary>Its text: the heading, the reason and the footer.</summary>
    public TextLabel? problemText;

    // Progress file set aside

    /// <summary>Show the notice about the progress file read on opening (the garage does; the run does not).</summary>
    public bool showOpeningNotice;

    /// <summary>Panel of that notice.</summary>
    public SceneObject? noticePanel;

    /// <summary>Its text.</summary>
    public TextLabel? noticeText;

    /// <summary>Button that closes the notice.</summary>
    public Button? noticeCloseButton;

    /// <summary>How long the notice stays without being closed, in real seconds.</summary>
    public float noticeSeconds = 20f;

    private string? _shownProblem;
    private float _noticeLeft;

    protected override void OnStart()
    {
        problemPanel?.SetActive(false);
        noticePanel?.SetActive(false);
        if (noticeCloseButton != null)
        {
            noticeCloseButton.OnClick.RemoveAllListeners();
            noticeCloseButton.OnClick.AddListener(CloseNotice);
        }
        ShowProblem(Store.SaveProblem);
        if (showOpeningNotice && OpeningNotice() is { } notice)
        {
            if (noticeText != null) noticeText.Text = notice;
            noticePanel?.SetActive(true);
            _noticeLeft = noticeSeconds;
            // Enter or the gamepad closes it at once, as a click on its button does.
            if (noticeCloseButton != null) Runtime.FindFirst<FocusNavigator>()?.Focus(noticeCloseButton);
        }
    }

    /// <summary>The notices about the files read on opening not shown yet this session, marked shown; null when there are none.</summary>
    private string? OpeningNotice()
    {
        string? progress = null, settings = null;
        if (Store.OpeningNotice is { } p && !ReferenceEquals(_noticeShownFor, Store))
        {
            _noticeShownFor = Store;
            progress = p;
        }
        if (Runtime.GetModule<SettingsStore>()?.OpeningNotice is { } s && !ReferenceEquals(_settingsNoticeShown, s))
        {
            _settingsNoticeShown = s;
            settings = s;
        }
        if (progress != null && settings != null) return progress + "\n\n" + settings;
        return progress ?? settings;
    }

    protected override void OnUpdate()
    {
        // The reason is the same text object while it lasts, so nothing is rebuilt per frame.
        var problem = Store.SaveProblem;
        if (!ReferenceEquals(problem, _shownProblem)) ShowProblem(problem);
        if (_noticeLeft > 0f)
        {
            _noticeLeft -= Time.UnscaledDeltaTime;
            if (_noticeLeft <= 0f) CloseNotice();
        }
    }

    /// <summary>Closes the notice about the progress file.</summary>
    public void CloseNotice()
    {
        _noticeLeft = 0f;
        noticePanel?.SetActive(false);
    }

    private void ShowProblem(string? problem)
    {
        _shownProblem = problem;
        if (problem != null && problemText != null) problemText.Text = ProblemHeading + problem + ProblemFooter;
        problemPanel?.SetActive(problem != null);
    }
}
