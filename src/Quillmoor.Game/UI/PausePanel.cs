using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// Escape opens and closes the pause panel. Offline, game time stops while it is open; in a
/// networked game the shared world goes on, since no player may stop the others'. Either way the
/// panel covers the screen, so taps and answer keys do nothing behind it.
/// </summary>
public class PausePanel : Component
{
    public SceneObject? pauseContainer;
    public MissedWordsList? missedList;
    public WordTally? tally;

    /// <summary>Hidden while the panel is open, so its hotkeys cannot answer behind the panel.</summary>
    public SceneObject? questionUi;

    public bool stopGameTime = true;

    private bool _questionUiWasActive;
    private float _timeScaleBefore = 1f;
    private GameManager? _stoppedManager;

    public bool IsOpen { get; private set; }

    protected override void Start() => pauseContainer?.SetActive(false);

    protected override void Update()
    {
        // The Escape that leaves a text field (the chat's) is the field's, not the pause key.
        if (!Input.GetKeyDown(KeyCode.Escape) || EngineRuntime.Current.Ui.FocusedField is not null || EngineRuntime.Current.Ui.KeysTakenByField)
            return;
        if (IsOpen)
            Close();
        else
            Open();
    }

    public void Open()
    {
        if (IsOpen)
            return;
        IsOpen = true;
        if (missedList is not null && tally is not null)
            missedList.Show(tally.MissedLines());
        pauseContainer?.SetActive(true);
        if (questionUi is not null)
        {
            _questionUiWasActive = questionUi.ActiveSelf;
            questionUi.SetActive(false);
        }
        if (!stopGameTime)
            return;
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        // The manager's fades and checks step per frame, not by game time: it rests while paused.
        if (IsAlive(GameManager.gm) && GameManager.gm!.Enabled)
        {
            _stoppedManager = GameManager.gm;
            _stoppedManager.Enabled = false;
        }
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        pauseContainer?.SetActive(false);
        if (questionUi is not null && _questionUiWasActive)
            questionUi.SetActive(true);
        RestoreGameTime();
    }

    // Leaving the level while paused must not leave the next scene without time.
    protected override void OnDestroyed()
    {
        if (IsOpen)
            RestoreGameTime();
        IsOpen = false;
    }

    private void RestoreGameTime()
    {
        if (!stopGameTime)
            return;
        if (EngineRuntime.CurrentOrNull is not null)
            Time.TimeScale = _timeScaleBefore;
        if (IsAlive(_stoppedManager))
            _stoppedManager!.Enabled = true;
        _stoppedManager = null;
    }
}
