/*
 * Stays idle until the load event sets _isStartProgress; Update then advances a timer that fills
 * the bar over delayTime seconds. When the time is up, a coroutine waits RedirectDelay more and
 * loads the scene.
 */
using System.Collections;
using Deckhand.Engine;

namespace Controllers;

/// <summary>The loading screen: once the remote configuration is merged, fills its bar and then opens the game scene.</summary>
public class LoadingController : Behaviour
{
    public const int GameSceneIndex = 2;
    private const float RedirectDelay = 1.5f;

    public Image progressImage = null!;
    public float delayTime;

    private bool _isStartProgress;
    private float _delayTime;
    private float _progressPercent;
    private float _progressValue;

    protected internal override void Awake() => RemoteDataManager.LoadDataComplete += OnLoadDataComplete;

    protected internal override void OnDestroy() => RemoteDataManager.LoadDataComplete -= OnLoadDataComplete;

    protected internal override void Update()
    {
        if (_isStartProgress) Progress();
    }

    public void OnLoadDataComplete()
    {
        _isStartProgress = true;
        _delayTime = 0f;
    }

    public void Progress()
    {
        // With delayTime 2 and frames of 0.5 s the bar shows 0.25, 0.5, 0.75 and 1, and the fifth
        // call takes the else branch. A delayTime of zero goes there at once, so it is never
        // divided by.
        if (_delayTime < delayTime)
        {
            _delayTime += Time.deltaTime;
            _progressPercent = _delayTime / delayTime * 100f;
            _progressValue = _progressPercent / 100f;
            progressImage.fillAmount = Mathf.Clamp01(_progressValue); // the last frame overshoots a little
        }
        else
        {
            _delayTime = 0f;
            // Cleared before the coroutine starts, so the next Update does not start a second
            // redirect.
            _isStartProgress = false;
            StartCoroutine(SceneRedirect());
        }
    }

    public IEnumerator SceneRedirect()
    {
        yield return new WaitForSeconds(RedirectDelay);
        SceneManager.LoadScene(GameSceneIndex);
    }
}
