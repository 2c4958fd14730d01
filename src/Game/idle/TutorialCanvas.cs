using TrapDummy.Engine;
using TrapDummy.Game.Flow;
using TrapDummy.Game.Persistence;

namespace TrapDummy.Game.Idle;

/// <summary>
/// The idle mode's four tutorial steps: turns the stored count of completed steps, the completions announced on
/// the idle bus and the requests to show the next step into start and end events that the scene wires to hints.
/// Listens: OnTutorialStepCompleted, RequestTutorialStep.
/// </summary>
public class TutorialCanvas : Component
{
    [Field] private ComponentEvent onStep1Start = new();
    [Field] private ComponentEvent onStep1End = new();
    [Field] private ComponentEvent onStep2Start = new();
    [Field] private ComponentEvent onStep2End = new();
    [Field] private ComponentEvent onStep3Start = new();
    [Field] private ComponentEvent onStep3End = new();
    [Field] private ComponentEvent onStep4Start = new();
    [Field] private ComponentEvent onStep4End = new();

    protected override void Awake()
    {
        NewCoreEventManager.OnTutorialStepCompleted.AddListener(this, FinishStep);
        NewCoreEventManager.RequestTutorialStep.AddListener(this, PlayNeededStep);
    }

    protected override void Start() => PlayNeededStep();

    /// <summary>Shows the step that comes after the completed ones (for wiring: a hint's button that leads on).</summary>
    [Wirable]
    public void ShowNeededStep() => PlayNeededStep();

    private void PlayNeededStep()
    {
        switch (NewSaveManager.TutorialStepCompleted)
        {
            case 0: onStep1Start.Invoke(); break;
            case 1: onStep2Start.Invoke(); break;
            case 2: onStep3Start.Invoke(); break;
            case 3: onStep4Start.Invoke(); break;
        }
    }

    /// <summary>
    /// Marks <paramref name="step"/> done and ends it. The stored count only grows: a repeated or late completion of
    /// an earlier step must not send a finished tutorial back to its start.
    /// </summary>
    [Wirable]
    public void FinishStep(int step)
    {
        if (step > NewSaveManager.TutorialStepCompleted) NewSaveManager.SetTutorialStepCompleted(step);
        switch (step)
        {
            case 1: onStep1End.Invoke(); break;
            case 2: onStep2End.Invoke(); break;
            case 3:
                onStep3End.Invoke();
                PlayNeededStep();
                break;
            case 4: onStep4End.Invoke(); break;
        }
    }
}
