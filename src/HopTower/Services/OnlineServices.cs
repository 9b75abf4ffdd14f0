using HopTower.Engine;

namespace HopTower.Services;

/// <summary>What the analytics service's dependency check reports; only the first means ready.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdateRequired, UnavailableUpdating, UnavailableOther }

/// <summary>The client configuration of the game-services platform.</summary>
public sealed record GameServicesConfig(bool RequestServerAuthCode, bool ForceRefresh, bool RequestIdToken);

/// <summary>The analytics service.</summary>
public interface IAnalytics
{
    /// <summary>Checks and fixes the service's dependencies; the callback may come on another thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> done);
    /// <summary>Logs the service's standard login event.</summary>
    void LogLoginEvent();
}

/// <summary>The game-services sign-in platform.</summary>
public interface IGameServices
{
    void Initialize(GameServicesConfig config);
    void EnableDebugLog(bool on);
    /// <summary>Makes it the application's social platform; afterwards the local user is known.</summary>
    void Activate();
    bool IsSignedIn { get; }
    void SignIn(Action<bool> done);
    /// <summary>The signed-in account's ID token, or none.</summary>
    string? IdToken { get; }
}

/// <summary>The hosted game backend.</summary>
public interface IGameBackend
{
    /// <summary>Starts the initialisation; the callback may come on another thread.</summary>
    void Initialize(Action done);
    bool IsInitialized { get; }
    void AuthorizeFederation(string idToken, string federationType, string providerId);
    void RegisterPushToken();
}

/// <summary>The three online services the game brings up at start.</summary>
public sealed class OnlineServices(IAnalytics analytics, IGameServices gameServices, IGameBackend backend)
{
    public IAnalytics Analytics { get; } = analytics;
    public IGameServices GameServices { get; } = gameServices;
    public IGameBackend Backend { get; } = backend;
    /// <summary>This build has no online services at all.</summary>
    public bool IsOffline { get; private init; }

    /// <summary>The services of this build; a host or a test may put its own in.</summary>
    public static OnlineServices Current { get; set; } = Offline();

    /// <summary>A build without online services (the desktop): nothing is ever sent anywhere.</summary>
    public static OnlineServices Offline()
    {
        var none = new NoServices();
        return new OnlineServices(none, none, none) { IsOffline = true };
    }

    private sealed class NoServices : IAnalytics, IGameServices, IGameBackend
    {
        public void CheckAndFixDependencies(Action<DependencyStatus> done) => done(DependencyStatus.UnavailableMissing);
        public void LogLoginEvent() { }
        public void Initialize(GameServicesConfig config) { }
        public void EnableDebugLog(bool on) { }
        public void Activate() { }
        public bool IsSignedIn => false;
        public void SignIn(Action<bool> done) => done(false);
        public string? IdToken => null;
        public void Initialize(Action done) => done();
        public bool IsInitialized => false;
        public void AuthorizeFederation(string idToken, string federationType, string providerId) { }
        public void RegisterPushToken() { }
    }
}
