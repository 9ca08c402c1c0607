namespace Ferrovane.Platform.Services;

/// <summary>An ads network as the game needs it: start-up, interstitials and one shared rewarded video.</summary>
public interface IAdsProvider
{
    /// <summary>Starts the network for the application identifier; called before that start-up's requests.</summary>
    void Initialize(string applicationId);

    /// <summary>A new, empty interstitial for the ad unit.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The one shared rewarded video: the same object on every call.</summary>
    IRewardedVideo RewardedVideo { get; }
}

public interface IInterstitialAd
{
    /// <summary>Loads in the background; nothing is awaited.</summary>
    void Load();

    bool IsLoaded { get; }

    /// <summary>Shows the advert over the game; the game does not wait for it to close.</summary>
    void Show();
}

public interface IRewardedVideo
{
    /// <summary>Raised once each time the player earns a video's reward, on the game's main thread.</summary>
    event Action? Rewarded;

    void Load(string unitId);

    bool IsLoaded { get; }

    /// <summary>Plays the video; the reward arrives later through <see cref="Rewarded"/>.</summary>
    void Show();
}

/// <summary>The ads network of this run; a provider with no adverts until one is set.</summary>
public static class Ads
{
    public static IAdsProvider Provider { get; set; } = new NoAds();

    private sealed class NoAds : IAdsProvider
    {
        public void Initialize(string applicationId) { }
        public IInterstitialAd CreateInterstitial(string unitId) => new None();
        public IRewardedVideo RewardedVideo { get; } = new NoVideo();

        private sealed class None : IInterstitialAd
        {
            public void Load() { }
            public bool IsLoaded => false;
            public void Show() { }
        }

        private sealed class NoVideo : IRewardedVideo
        {
            public event Action? Rewarded { add { } remove { } }
            public void Load(string unitId) { }
            public bool IsLoaded => false;
            public void Show() { }
        }
    }
}
