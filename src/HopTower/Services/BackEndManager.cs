using HopTower.Engine;
using HopTower.Game;

namespace HopTower.Services;

/// <summary>
/// Brings up the analytics service, the game-services sign-in and the game backend once per
/// run, in that order, and signs the player in. Play never depends on it: a failure is logged
/// and the chain stops there.
/// </summary>
public sealed class BackEndManager : Singleton<BackEndManager>
{
    /// <summary>How the backend names a game-services account.</summary>
    public const string FederationType = "GameServices";
    /// <summary>The backend's provider identifier for game-services accounts.</summary>
    public const string ProviderId = "game-services";

    // Set from the services' callbacks, possibly on other threads; read once a frame.
    private volatile bool analyticsInit;
    private volatile bool gameServicesInit;
    private volatile bool backEndInit;

    public bool isAnalyticsInit => analyticsInit;
    public bool isGameServicesInit => gameServicesInit;
    public bool isBackEndInit => backEndInit;

    private static OnlineServices Services => OnlineServices.Current;

    protected override void OnStart()
    {
        if (Services.IsOffline)
        {
            Log.Info("No online services in this build: play goes on without them");
            return;
        }
        StartRoutine(Loading());
    }

    private IEnumerator<Wait> Loading()
    {
        AnalyticsInit();
        yield return Wait.Until(() => analyticsInit);
        GameServicesInit();
        yield return Wait.Until(() => gameServicesInit);
        BackEndInit();
        yield return Wait.Until(() => backEndInit);
        GameServicesLogin();
        yield return Wait.Frame;
        Services.Backend.RegisterPushToken();
    }

    private void AnalyticsInit() => Services.Analytics.CheckAndFixDependencies(status =>
    {
        if (status == DependencyStatus.Available)
        {
            Log.Info("Analytics initialisation complete");
            analyticsInit = true;
        }
        else Log.Error($"Could not resolve all analytics dependencies: {status}");
    });

    private void GameServicesInit()
    {
        var platform = Services.GameServices;
        platform.Initialize(new GameServicesConfig(RequestServerAuthCode: true, ForceRefresh: false, RequestIdToken: true));
        platform.EnableDebugLog(true);
        platform.Activate();
        gameServicesInit = true;
    }

    private void BackEndInit() => Services.Backend.Initialize(() =>
    {
        if (Services.Backend.IsInitialized) backEndInit = true;
        else Log.Info("Backend initialisation failed");
    });

    public void GameServicesLogin()
    {
        var platform = Services.GameServices;
        if (platform.IsSignedIn)
        {
            Authorize();
            return;
        }
        platform.SignIn(success =>
        {
            if (!success)
            {
                Log.Info("Login failed for some reason");
                return;
            }
            Authorize();
            Services.Analytics.LogLoginEvent();
        });
    }

    private void Authorize()
    {
        // The token is a secret: it goes to the backend and nowhere else, never to the log.
        var token = GetTokens();
        if (token is not null) Services.Backend.AuthorizeFederation(token, FederationType, ProviderId);
    }

    public string? GetTokens()
    {
        if (Services.GameServices.IsSignedIn) return Services.GameServices.IdToken;
        Log.Info("Game services: the user is not connected");
        return null;
    }
}
