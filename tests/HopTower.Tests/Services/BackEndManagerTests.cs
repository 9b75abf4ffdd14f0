/*
 * Checks the start-up chain of BackEndManager by the calls it makes to the outside services. Start
 * puts one Outside in the place of all three services, adds the manager to a test loop and runs a
 * few frames; the tests then compare Outside.Calls with the expected list. OnlineServices.Current
 * is static: it has to be set before the manager is added, and the tests that replace it with an
 * Outside set it back to Offline at their end.
 */
using HopTower.Engine;
using HopTower.Services;
using HopTower.Tests.Engine;

namespace HopTower.Tests.Services;

public class BackEndManagerTests
{
    /// <summary>Stands in for the outside services and notes every call, in order.</summary>
    public sealed class Outside : IAnalytics, IGameServices, IGameBackend
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// With these defaults every service works but nobody is signed in yet, so a set-up that
        /// changes nothing leads through the sign-in step.
        /// </summary>
        public DependencyStatus Status = DependencyStatus.Available;
        public bool SignedIn;
        public bool SignInWorks = true;
        public bool BackendWorks = true;
        private bool backendUp;

        public void CheckAndFixDependencies(Action<DependencyStatus> done)
        {
            Calls.Add("analytics check");
            // the answer comes from another thread, as the real service's does
            var t = new Thread(() => done(Status));
            // Join lets the callback finish before this method returns, so the order of Calls is
            // the same on every run. The callback must not wait for the game's thread, which is
            // blocked here meanwhile.
            t.Start();
            t.Join();
        }
        public void LogLoginEvent() => Calls.Add("login event");
        /// <summary>
        /// Notes the three flags by value, so a changed setting breaks the expected lists as a
        /// changed order does.
        /// </summary>
        public void Initialize(GameServicesConfig config) => Calls.Add($"services config {config.RequestServerAuthCode} {config.ForceRefresh} {config.RequestIdToken}");
        public void EnableDebugLog(bool on) => Calls.Add("services debug " + on);
        public void Activate() => Calls.Add("services activate");
        public bool IsSignedIn => SignedIn;
        public void SignIn(Action<bool> done)
        {
            Calls.Add("sign in");
            // Set before the callback, so that IdToken already gives the token when the manager
            // asks for it inside done.
            SignedIn = SignInWorks;
            done(SignInWorks);
        }
        public string? IdToken => SignedIn ? "secret-token" : null;
        public void Initialize(Action done)
        {
            Calls.Add("backend init");
            // done is called after a failure too and carries no result; the caller learns the
            // outcome from IsInitialized.
            backendUp = BackendWorks;
            done();
        }
        public bool IsInitialized => backendUp;
        public void AuthorizeFederation(string idToken, string federationType, string providerId) => Calls.Add($"federation {idToken}");
        public void RegisterPushToken() => Calls.Add("push token");
    }

    /// <summary>
    /// Returns the loop undisposed, so the caller has to dispose it.
    /// </summary>
    private static (TestLoop, Outside, BackEndManager) Start(Action<Outside> setUp)
    {
        var t = new TestLoop();
        var outside = new Outside();
        setUp(outside);
        // One object plays all three roles, which gives a single list with the order across the
        // services and not one list for each.
        OnlineServices.Current = new OnlineServices(outside, outside, outside);
        var manager = t.Loop.Create("BackEndManager").Add<BackEndManager>();
        t.Loop.RunFrames(5);
        return (t, outside, manager);
    }

    /// <summary>
    /// Each row holds a description for the failure message, the change to the defaults and the
    /// complete list of calls. A chain that stops early is a shorter list: with analytics missing,
    /// one entry is all.
    /// </summary>
    public static TheoryData<string, Action<Outside>, string[]> Chains => new()
    {
        {
            "signed in already: the backend login at once, no login event", o => o.SignedIn = true,
            ["analytics check", "services config True False True", "services debug True", "services activate", "backend init", "federation secret-token", "push token"]
        },
        {
            "signing in: the backend login, then the login event", _ => { },
            ["analytics check", "services config True False True", "services debug True", "services activate", "backend init", "sign in", "federation secret-token", "login event", "push token"]
        },
        {
            "sign-in refused: no backend login, the push token still goes", o => o.SignInWorks = false,
            ["analytics check", "services config True False True", "services debug True", "services activate", "backend init", "sign in", "push token"]
        },
        {
            "analytics not ready: nothing after the check", o => o.Status = DependencyStatus.UnavailableMissing,
            ["analytics check"]
        },
        {
            "backend not initialised: no sign-in, no push token", o => o.BackendWorks = false,
            ["analytics check", "services config True False True", "services debug True", "services activate", "backend init"]
        },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_start_up_chain_runs_in_order_and_stops_at_a_failure(string what, Action<Outside> setUp, string[] expected)
    {
        var (t, outside, _) = Start(setUp);
        using (t)
        {
            t.Loop.RunFrames(60);
            // Compares the whole sequence, so an extra, missing or swapped call fails, and the
            // message shows the calls that were made.
            Assert.True(expected.SequenceEqual(outside.Calls), what + ": " + string.Join(", ", outside.Calls));
            // The token goes to the backend, as the federation entry shows, but must not appear in
            // the log.
            Assert.False(Log.Contains("secret-token"));
        }
        OnlineServices.Current = OnlineServices.Offline();
    }

    [Fact]
    public void The_chain_runs_once_a_run_and_a_copy_in_a_reloaded_menu_removes_itself()
    {
        var (t, outside, manager) = Start(o => o.SignedIn = true);
        using (t)
        {
            t.Loop.RegisterScene("Menu", l => l.Create("BackEndManager").Add<BackEndManager>());
            // Each load creates another manager beside the one from Start, which outlives the
            // change of scene. Two loads make two copies, and the counts below show that both went
            // without starting the chain again.
            t.Loop.LoadSceneNow("Menu");
            t.Loop.LoadSceneNow("Menu");
            t.Loop.RunFrames(30);
            Assert.Equal(1, outside.Calls.Count(c => c == "analytics check"));
            Assert.Single(t.Loop.FindBehaviours<BackEndManager>());
            Assert.Same(manager, BackEndManager.Instance);
            Assert.True(manager.isAnalyticsInit && manager.isGameServicesInit && manager.isBackEndInit);
        }
        OnlineServices.Current = OnlineServices.Offline();
    }

    [Fact]
    public void A_build_without_online_services_says_so_once_and_sends_nothing()
    {
        using var t = new TestLoop();
        // Set before the manager is added, so that it meets the offline services from its first
        // frame.
        OnlineServices.Current = OnlineServices.Offline();
        var manager = t.Loop.Create("BackEndManager").Add<BackEndManager>();
        t.Loop.RunFrames(30);
        Assert.True(Log.Contains("No online services in this build"));
        Assert.False(manager.isAnalyticsInit || manager.isGameServicesInit || manager.isBackEndInit);
        // Without a sign-in there are no tokens, and asking for them gives null instead of an
        // exception.
        Assert.Null(manager.GetTokens());
    }
}
