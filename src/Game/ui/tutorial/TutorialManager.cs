using System.Collections;
using Deckhand.Engine;
using Storage;

namespace Tutorials;

/// <summary>
/// The onboarding chain: picks the first step not yet done when the game scene starts, and after each completed step
/// waits and activates the next. Stations report what the player did through <see cref="Complete"/>.
/// </summary>
public class TutorialManager : Behaviour
{
    private static readonly RunSlot<TutorialManager?> Live = new();

    /// <summary>The first manager that woke.</summary>
    public static TutorialManager? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    /// <summary>The steps; the one at position i has order i.</summary>
    public Tutorial[] onBoardingTutorials = [];

    /// <summary>Seconds after a completed step before the next one is chosen.</summary>
    public float delayBetweenTutorials = 0.8f;

    public Tutorial? CurrentTutorial { get; private set; }

    private Action<int>? _startNext;

    /// <summary>Every step is stored as completed.</summary>
    public bool IsOnboardingCompleted => CheckOnboardingTutorials();

    protected internal override void Awake()
    {
        if (Instance == null) Instance = this;
        Tutorial.OnTutorialComplete += _startNext ??= StartNextTutorial;
    }

    protected internal override void Start() => CheckForStartUp();

    protected internal override void OnDestroy()
    {
        Tutorial.OnTutorialComplete -= _startNext;
        if (Instance == this) Instance = null;
    }

    /// <summary>Completes the current step if it is the one with this order; any other number does nothing.</summary>
    public void Complete(int tutorialOrder)
    {
        if (CurrentTutorial != null && CurrentTutorial.order == tutorialOrder) CurrentTutorial.Completed();
    }

    /// <summary>Whether the step with this order is stored as completed.</summary>
    public bool IsDone(int tutorialOrder) =>
        tutorialOrder >= 0 && tutorialOrder < onBoardingTutorials.Length && onBoardingTutorials[tutorialOrder] is { } step &&
        PlayerPrefsController.GetTutorialStatus(step.tutorialName);

    /// <summary>
    /// A station's tutorial hook: it reports its step while its <paramref name="isTutorial"/> is set. A station that
    /// reports once (<paramref name="once"/>) clears the flag when its step is done, not before: a report that comes
    /// ahead of the step's turn (the player was quicker than the pause between two steps) is not lost, the next one counts.
    /// </summary>
    public static void StationReport(ref bool isTutorial, int tutorialOrder, bool once)
    {
        if (!isTutorial || Instance is not { } manager) return;
        manager.Complete(tutorialOrder);
        if (once && manager.IsDone(tutorialOrder)) isTutorial = false;
    }

    /// <summary>The first step, by order, that is not stored as completed and whose decoration is out.</summary>
    public void CheckForStartUp()
    {
        // The lessons are the first ship's. A game already past it (a store from before the tutorial, or one begun on a
        // later ship) would be told to buy a first rod that is long bought: it has them done.
        if ((Controllers.ActiveShipData.instance?.GetActiveShip()?.level ?? 1) > 1)
        {
            foreach (var done in onBoardingTutorials)
                if (done != null) PlayerPrefsController.SetTutorialStatus(done.tutorialName);
            return;
        }
        foreach (var step in onBoardingTutorials.Where(t => t != null).OrderBy(t => t.order))
        {
            if (PlayerPrefsController.GetTutorialStatus(step.tutorialName)) continue;
            if (step.parentContainer != null && !step.parentContainer.activeInHierarchy) continue;
            CheckTutorial(step.tutorialName);
            return;
        }
    }

    public void CheckTutorial(string tutorialName)
    {
        if (PlayerPrefsController.GetTutorialStatus(tutorialName)) return;
        CurrentTutorial = onBoardingTutorials.SingleOrDefault(t => t != null && t.tutorialName == tutorialName);
        CurrentTutorial?.Activate();
    }

    public void StartNextTutorial(int completedTutorialOrder)
    {
        if (CurrentTutorial == null || completedTutorialOrder != CurrentTutorial.order) return;
        if (completedTutorialOrder >= onBoardingTutorials.Length - 1) return;
        StartCoroutine(StartNextOnboardingTutorial(completedTutorialOrder));
    }

    public IEnumerator StartNextOnboardingTutorial(int completedTutorialOrder)
    {
        yield return new WaitForSeconds(delayBetweenTutorials);
        var next = onBoardingTutorials[completedTutorialOrder + 1];
        CurrentTutorial = next;
        yield return new WaitForSeconds(next.extraDelayToActivate);
        next.Activate();
    }

    private bool CheckOnboardingTutorials()
    {
        foreach (var step in onBoardingTutorials)
            if (step != null && !PlayerPrefsController.GetTutorialStatus(step.tutorialName)) return false;
        return true;
    }
}
