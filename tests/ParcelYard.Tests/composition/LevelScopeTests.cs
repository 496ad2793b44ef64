/*
 * Checks where the level, goal, input, pickup and reward services sit in the game and root scopes,
 * and that the start-up has brought them to life. The tests boot the game, find the installer in
 * the scene and read its Registrations, whose order is part of what is asserted. Row and RowsOf
 * turn registrations into short text, so a failed comparison shows readable rows. The last test
 * resolves the services and looks at their state, then leaves the game scene to see the input
 * switched off.
 */
using ParcelYard.Composition;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;
using ParcelYard.UI;

namespace ParcelYard.Tests.Composition;

public sealed class LevelScopeTests
{
    /// <summary>
    /// Services keep their registration order here, so swapping two of them changes the text. A
    /// component row ends in " (component)", as in "SaveTest as SaveTest (component)"; other kinds
    /// get no suffix, which is why the entry point's kind is asserted separately.
    /// </summary>
    private static string Row(ScopeRegistration r) =>
        r.Implementation.Name + " as " + string.Join(", ", r.Services.Select(s => s.Name)) + (r.Kind == ScopeRegistrationKind.Component ? " (component)" : string.Empty);

    /// <summary>The rows of <paramref name="registrations"/> that are in <paramref name="watched"/>, in scope order.</summary>
    private static string[] RowsOf(IReadOnlyList<ScopeRegistration> registrations, params Type[] watched) =>
        registrations.Where(r => watched.Contains(r.Implementation)).Select(Row).ToArray();

    [Fact]
    public void The_game_scope_adds_the_level_rows_at_their_places()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();
        var scope = game.Host.Run(() => GameObject.FindObjectOfType<GameInstaller>()!);
        // Same order and length as Registrations, so a position found here can also be used as an
        // index there.
        var all = scope.Registrations.Select(r => r.Implementation).ToList();

        Assert.Equal(
            new[]
            {
                "PickupService as PickupService, IPickupService",
                "LevelService as LevelService, ILevelService",
                "GoalService as GoalService, IGoalService",
                "InputHandler as InputHandler, IInputHandler",
                "SaveTest as SaveTest (component)",
            },
            RowsOf(scope.Registrations, typeof(PickupService), typeof(LevelService), typeof(GoalService), typeof(InputHandler), typeof(SaveTest)));

        // Row 1 first; the level and goal rows after the power-ups; input handling after movement, the save panel
        // just before the entry point, which comes before the canvas.
        Assert.Equal(0, all.IndexOf(typeof(PickupService)));
        // Neighbouring rows are checked relative to each other, so rows added elsewhere in the
        // scope do not break these lines.
        Assert.Equal(all.IndexOf(typeof(PowerUpProvider)) + 1, all.IndexOf(typeof(LevelService)));
        Assert.Equal(all.IndexOf(typeof(LevelService)) + 1, all.IndexOf(typeof(GoalService)));
        Assert.Equal(all.IndexOf(typeof(PlayerMovement)) + 1, all.IndexOf(typeof(InputHandler)));
        Assert.Equal(all.IndexOf(typeof(InputHandler)) + 1, all.IndexOf(typeof(SaveTest)));
        Assert.Equal(all.IndexOf(typeof(SaveTest)) + 1, all.IndexOf(typeof(GameInitializer)));
        Assert.Equal(all.IndexOf(typeof(GameInitializer)) + 1, all.IndexOf(typeof(GameCanvas)));
        // The position of GameInitializer in the type list picks its registration, which must be
        // an entry point and not a plain class.
        Assert.Equal(ScopeRegistrationKind.EntryPoint, scope.Registrations[all.IndexOf(typeof(GameInitializer))].Kind);
    }

    [Fact]
    public void The_root_scope_holds_the_randomizer_third_and_the_reward_service_after_the_price()
    {
        using var game = new GameBoot();
        var root = game.Host.Run(() => GameObject.FindObjectOfType<ProjectInstaller>()!);
        var all = root.Registrations.Select(r => r.Implementation).ToList();

        // Positions count from zero, so 2 is the third row.
        Assert.Equal(2, all.IndexOf(typeof(LevelSettingsRandomizer)));
        Assert.Equal(ScopeRegistrationKind.Component, root.Registrations[2].Kind);
        // Pins the reward service directly behind the price service, wherever that pair sits in
        // the scope.
        Assert.Equal(all.IndexOf(typeof(PriceService)) + 1, all.IndexOf(typeof(RewardService)));
        Assert.Equal(new[] { typeof(RewardService), typeof(IRewardService) }, root.Registrations[all.IndexOf(typeof(RewardService))].Services);

        // The provider's randomizer is the root scope's, the one that was given the save store.
        var provider = game.Host.Run(() => GameObject.FindObjectOfType<LevelSettingsProvider>()!);
        Assert.Same(game.Resolve<LevelSettingsRandomizer>(), provider.randomizer);
        // Goes through the provider for level 1, so the randomizer has to be usable and not just
        // assigned.
        Assert.Equal(1, game.Host.Run(() => provider.GetTargetProgressionFor(1)));
    }

    [Fact]
    public void The_start_up_warms_the_level_service_and_starts_the_board_input_and_the_game_scope_builds_the_goal_service()
    {
        using var game = new GameBoot();
        game.RunToGameLoop();

        // Kept in a local because it is inspected again after the game scene, and its scope with
        // it, has gone.
        var input = game.ResolveInGame<InputHandler>();
        Assert.NotNull(input.InputActions);
        Assert.True(input.InputActions!.Enabled);
        // Interface and class must lead to one object; otherwise the instance that was warmed up
        // could differ from the one others read.
        Assert.Same(game.ResolveInGame<ILevelService>(), game.ResolveInGame<LevelService>());
        // A new game starts at level 1.
        Assert.Equal(1, game.ResolveInGame<ILevelService>().CurrentLevel.CurrentValue);
        // The goal service exists, but no goal has been set at this point.
        Assert.Null(game.ResolveInGame<IGoalService>().CurrentGoal.Value);
        Assert.True(game.Host.Log.Contains("Registered ILevelSettingsProvider from LevelSettingsProvider", ParcelYard.Engine.Logging.LogLevel.Info));
        Assert.True(game.Host.Log.Contains("Game Initialized"));

        // The input map goes off with the game scene.
        game.Host.Run(() => game.Engine.Scenes.LoadScene((int)SceneEnum.BootstrapScene));
        // Two frames let the scene switch finish before the same input map is read again.
        game.Host.Step(2);
        Assert.False(input.InputActions.Enabled);
    }
}
