/*
 * Checks how the scopes behave when asked for services: what they share, what they refuse to
 * resolve, and what the root scope does when a part is missing. Most tests boot the real game and
 * resolve through the root or the game scope. Two build a bare root scope by hand on a
 * HeadlessHost, so that they can leave out a component the real scene has. In those, the
 * installer's fields are filled between BeginBuild and EndBuild, and the scope is examined
 * afterwards.
 */
using ParcelYard.Composition;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.Utility;

namespace ParcelYard.Tests.Composition;

public sealed class ScopeTests
{
    [Fact]
    public void Every_scope_resolves_the_one_silent_logger()
    {
        using var game = new GameBoot();
        var root = game.Resolve<IDebugLogger>();
        // Read before the run to the game loop, because the bootstrap installer goes away with its
        // scene.
        var bootstrap = game.Host.Run(() => GameObject.FindObjectOfType<BootstrapInstaller>()!.Container.Resolve<IDebugLogger>());
        game.RunToGameLoop();
        var inGame = game.ResolveInGame<IDebugLogger>();

        Assert.IsType<ReleaseLogger>(root);
        // Neither child scope registers a logger of its own, so their lookups must end at the
        // root's instance.
        Assert.Same(root, bootstrap);
        Assert.Same(root, inGame);
        Assert.Same(root, game.Resolve<ReleaseLogger>());
    }

    [Fact]
    public void Paired_interfaces_share_one_object()
    {
        using var game = new GameBoot();
        // Loading and saving go through separate interfaces but must reach one object; with two,
        // state set through one side would be unknown to the other.
        Assert.Same(game.Resolve<IGameStateLoad>(), game.Resolve<IGameStateSave>());
        Assert.Same(game.Resolve<ICurrencySave>(), game.Resolve<ICurrencyLoad>());
        Assert.Same(game.Resolve<ICastleLevelSaveService>(), game.Resolve<ICastleLevelLoadService>());
        Assert.Same(game.Resolve<ILoader>(), game.Resolve<SceneLoader>());
        Assert.Same(game.Resolve<ISaveService>(), game.Resolve<LocalSaveService>());
    }

    [Fact]
    public void The_hub_resolves_by_its_interface_only_and_providers_not_at_all()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();
        var hub = game.Resolve<ISettingsProvider>();

        Assert.IsType<SettingsProvider>(hub);
        // The class name is deliberately not a registered service, so code has to depend on the
        // interface.
        Assert.False(game.Host.Run(() => game.Root.TryResolve<SettingsProvider>(out _)));
        var scope = game.GameScope;
        // Neither the class nor the interface of a settings provider can be resolved from the
        // container; providers are reached through the hub.
        Assert.False(game.Host.Run(() => scope.TryResolve<SoundSettingProvider>(out _)));
        Assert.False(game.Host.Run(() => scope.TryResolve<ISoundSettingProvider>(out _)));
        // The game scope has no row for the hub, so this lookup also shows that it falls back to
        // the root scope.
        Assert.Same(hub, game.Host.Run(() => scope.Resolve<ISettingsProvider>()));
    }

    [Fact]
    public void The_gold_income_service_is_in_the_registry_when_anything_first_asks()
    {
        using var game = new GameBoot();
        // The registry is resolved ahead of the income service, so the test does not itself fill
        // the registry by asking for the income service first.
        var registry = game.Resolve<ICurrencySourceServiceProvider>();
        var gold = game.Resolve<GoldIncomeService>();

        Assert.Same(gold, registry.GetSourceService<GoldIncomeService>());
        // Assert.Single returns the one element, so this checks both that there are no other
        // sources and that this one is the shared instance.
        Assert.Same(gold, Assert.Single(registry.GetAllSources()));
        Assert.False(game.Host.Run(() => game.Root.TryResolve<CurrencySourceServiceProvider>(out _)));
        Assert.False(game.Host.Run(() => game.Root.TryResolve<IStoppableService>(out _))); // a game-scope service
    }

    [Fact]
    public void Dev_tools_are_off_and_the_authored_app_state_component_is_the_one_used()
    {
        using var game = new GameBoot();
        var root = game.Host.Run(() => GameObject.FindObjectOfType<ProjectInstaller>()!);

        // ActiveSelf is the object's own switch, so the check does not pass merely because a
        // parent is inactive.
        Assert.False(root.devTools!.ActiveSelf);
        // Collects every such component on the root object, so an extra one added next to the
        // authored one would make Assert.Single fail.
        var components = root.GameObject.GetComponents<AppStateServiceService>();
        Assert.Same(Assert.Single(components), game.Resolve<IAppStateService>());
    }

    [Fact]
    public void A_root_scope_without_an_app_state_component_adds_exactly_one_and_registers_it()
    {
        // A bare host, since the real root scene already carries an app state component.
        using var host = new HeadlessHost();
        var installer = host.Run(() =>
        {
            // The installer's fields are assigned after AddComponent, so the build must stay open
            // until they are set; the scope registers what it finds in them.
            host.Engine.BeginBuild();
            var root = new GameObject("ProjectContext");
            var settings = new GameObject("Settings");
            settings.Transform.SetParent(root.Transform);
            var hub = settings.AddComponent<SettingsProvider>();
            GameSettings.AddProviders(settings);
            var installer = root.AddComponent<ProjectInstaller>();
            installer.settingsProvider = hub;
            installer.loadingCurtain = LoadingCurtains.Build(root.Transform);
            // No AppStateServiceService is added anywhere in this setup, so the one found below
            // was created by the installer.
            installer.levelSettingsRandomizer = root.AddComponent<LevelSettingsRandomizer>();
            host.Engine.EndBuild();
            return installer;
        });

        // One component on the object and the same one from the container: the installer
        // registered what it added and did not create a second.
        var added = Assert.Single(installer.GameObject.GetComponents<AppStateServiceService>());
        Assert.Same(added, host.Run(() => installer.Container.Resolve<IAppStateService>()));
    }

    /// <summary>
    /// Pairs each field that will be left empty with the service that then goes missing. The field
    /// name does double duty: it selects what to leave out and is searched for in the logged error.
    /// </summary>
    public static TheoryData<string, Type> EmptyRootRows => new()
    {
        { nameof(ProjectInstaller.settingsProvider), typeof(ISettingsProvider) },
        { nameof(ProjectInstaller.loadingCurtain), typeof(LoadingCurtain) },
        { nameof(ProjectInstaller.levelSettingsRandomizer), typeof(LevelSettingsRandomizer) },
    };

    [Theory]
    [MemberData(nameof(EmptyRootRows))]
    public void An_empty_component_field_registers_nothing_and_logs_its_row_while_the_rest_of_the_root_scope_builds(string field, Type service)
    {
        using var host = new HeadlessHost();
        var installer = host.Run(() =>
        {
            host.Engine.BeginBuild();
            var root = new GameObject("ProjectContext");
            var settings = new GameObject("Settings");
            settings.Transform.SetParent(root.Transform);
            var hub = settings.AddComponent<SettingsProvider>();
            GameSettings.AddProviders(settings);
            var installer = root.AddComponent<ProjectInstaller>();
            // Exactly one of the three fields is null in each run. For the row "loadingCurtain",
            // the hub and the randomizer are set as usual and no curtain is built at all.
            installer.settingsProvider = field == nameof(ProjectInstaller.settingsProvider) ? null : hub;
            installer.loadingCurtain = field == nameof(ProjectInstaller.loadingCurtain) ? null : LoadingCurtains.Build(root.Transform);
            installer.levelSettingsRandomizer = field == nameof(ProjectInstaller.levelSettingsRandomizer) ? null : root.AddComponent<LevelSettingsRandomizer>();
            host.Engine.EndBuild();
            return installer;
        });

        // An empty field must not abort the build: the scope still counts as built.
        Assert.True(installer.IsBuilt);
        // One empty field gives one error, and its text has to name the field in parentheses, for
        // example "(loadingCurtain)", so the reader knows what to fill in.
        var error = Assert.Single(host.Log.Messages(LogLevel.Error));
        Assert.Contains("(" + field + ")", error);
        Assert.Contains("null", error);
        // The missing service fails when someone asks for it, with an InjectionException instead
        // of a null result.
        Assert.Throws<InjectionException>(() => host.Run(() => installer.Container.Resolve(service)));

        // The save service and the others still resolve.
        Assert.IsType<LocalSaveService>(host.Run(() => installer.Container.Resolve<ISaveService>()));
        Assert.IsType<ReleaseLogger>(host.Run(() => installer.Container.Resolve<IDebugLogger>()));
        // The empty field leaves no row behind, so nothing in the list promises a service that
        // cannot be delivered.
        Assert.DoesNotContain(installer.Registrations, r => r.Services.Contains(service));
    }

    [Fact]
    public void The_hub_writes_its_Registered_lines_to_the_engine_log_although_the_logger_is_silent()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();

        // The hub itself comes first, then six of its providers. The list is a selection: the
        // level settings provider, for one, is registered too and is checked elsewhere.
        foreach (var (contract, provider) in new[]
                 {
                     ("ISettingsProvider", "SettingsProvider"),
                     ("ISoundSettingProvider", "SoundSettingProvider"),
                     ("IGlobalSettingsProvider", "GlobalSettingsProvider"),
                     ("IGoldGenerationSettingsProvider", "GoldGenerationSettingsProvider"),
                     ("IPriceSettingsProvider", "PriceSettingsProvider"),
                     ("IRewardSettingsProvider", "RewardSettingsProvider"),
                     ("ICastleSettingsProvider", "CastleSettingsProvider"),
                 })
        {
            // The full message must match, as in "Registered IPriceSettingsProvider from
            // PriceSettingsProvider", and Single also rejects a provider that is announced twice.
            Assert.Single(game.Host.Log.Entries, e => e.Level == LogLevel.Info && e.Message == "Registered " + contract + " from " + provider);
        }
    }
}
