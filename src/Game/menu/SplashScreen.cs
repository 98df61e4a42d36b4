using System.Collections;
using System.Globalization;
using CinderMarrow.Platform.Audio;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Routines;
using CinderMarrow.Platform.Video;

namespace CinderMarrow.Game.Menu;

/// <summary>
/// Plays the intro video of the first scene and, once it has played for <see cref="videoPlayLength"/> seconds,
/// loads <see cref="sceneToLoad"/> in place of everything. A video that never becomes prepared ends the splash
/// after <see cref="prepareTimeoutSeconds"/> of real time instead of holding the game forever.
/// </summary>
public sealed class SplashScreen : Component
{
    public string sceneToLoad = SceneNames.Start;
    public float videoPlayLength = 6.6f;

    /// <summary>How long the video may take to become prepared; set by the scene builder from the settings.</summary>
    internal double prepareTimeoutSeconds = 5;

    private float timer;
    private bool isPlaying;
    private VideoPlayer? videoPlayer;
    private AudioSource? audioSource;
    private bool _loading;

    protected override void Awake()
    {
        videoPlayer = GetComponent<VideoPlayer>();
        audioSource = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        videoPlayer?.Prepare();
        StartRoutine(PlaySplashScreen());
    }

    protected override void Update()
    {
        if (timer < videoPlayLength && isPlaying) timer += Engine.Time.DeltaTime;
        if (timer >= videoPlayLength && isPlaying) LoadNext();
    }

    private IEnumerator PlaySplashScreen()
    {
        var giveUpAt = Engine.Time.UnscaledTimeAsDouble + prepareTimeoutSeconds;
        yield return Wait.Until(() => videoPlayer is { IsPrepared: true } || Engine.Time.UnscaledTimeAsDouble >= giveUpAt - 1e-6);
        if (videoPlayer is not { IsPrepared: true })
        {
            var seconds = prepareTimeoutSeconds.ToString("0.###", CultureInfo.InvariantCulture);
            Log.Write($"Splash video not prepared within {seconds} s; going on without it.");
            LoadNext();
            yield break;
        }
        isPlaying = true;
        videoPlayer.Play();
        audioSource?.PlayOneShot(audioSource.Clip, 1f);
    }

    /// <summary>Loads the next scene once; the load replaces this scene and this component with it.</summary>
    private void LoadNext()
    {
        if (_loading) return;
        _loading = true;
        Engine.Scenes.Load(sceneToLoad, LoadMode.Single);
    }
}
