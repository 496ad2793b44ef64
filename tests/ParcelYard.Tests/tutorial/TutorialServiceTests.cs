/*
 * Drives the tutorial service and the real overlay through TutorialWorld and checks the page on
 * display, the service's current step and what reached the save store. A test builds a world from
 * page texts, may write a step to the store and call Relaunch so that a new service starts from
 * it, and then makes its calls inside world.Run. Ordered pages, asked for with true, must match
 * the current step and move it on. Once-only hints, asked for with false, leave a shown mark and
 * keep the step. A page that fails to load must leave step and store as they were.
 */
using ParcelYard.Engine.Logging;
using ParcelYard.Systems;
using ParcelYard.Tutorial;

namespace ParcelYard.Tests.Tutorial;

public sealed class TutorialServiceTests
{
    private const string StepKey = SaveLoadKeys.TUTORIAL_STEP_KEY;
    /// <summary>
    /// The intro alone leaves this key absent; showing the carrying page or a hint sets it to true.
    /// </summary>
    private const string Finished = SaveLoadKeys.IS_TUTORIAL_FINISHED;

    [Fact]
    public void A_first_launch_shows_the_intro_and_saves_step_2_without_finishing_the_tutorial()
    {
        using var world = new TutorialWorld(TutorialWorld.TablePages());
        Assert.Equal(1, world.Service.CurrentTutorialStep);

        // Run takes a function with a result, so a void call is wrapped in a lambda whose 0 is
        // ignored.
        world.Run(() => { world.Service.StartTutorial(); return 0; });

        Assert.Equal(TutorialTexts.INTRO, world.Showing);
        Assert.Equal(2, world.Service.CurrentTutorialStep);
        Assert.Equal(2, world.Save.Load(StepKey, 0));
        Assert.False(world.Save.HasKey(Finished));
    }

    [Fact]
    public void Ordered_pages_show_only_at_their_step_and_move_it_on_once()
    {
        using var world = new TutorialWorld(TutorialWorld.TablePages());
        world.Save.Save(StepKey, 2);
        // The service made by the world's constructor predates the saved 2, so a new one has to be
        // built to start from it.
        world.Relaunch();

        // The packing page belongs to step 3. At step 2 the request is ignored: no page appears
        // and the step stays 2.
        world.Run(() => { world.Service.Next(TutorialTexts.PACKING_FACTORY, true); return 0; });
        Assert.Null(world.Showing);
        Assert.Equal(2, world.Service.CurrentTutorialStep);

        world.Run(() => { world.Service.Next(TutorialTexts.CARRYING_ORDER, true); return 0; });
        Assert.Equal(TutorialTexts.CARRYING_ORDER, world.Showing);
        Assert.Equal(3, world.Save.Load(StepKey, 0));
        Assert.True(world.Save.Load(Finished, false));

        // Loading the intro directly puts a marker on display without moving the step. If the
        // repeated carry request showed its page again, Showing would no longer be the intro.
        world.Load(TutorialTexts.INTRO);
        world.Run(() => { world.Service.Next(TutorialTexts.CARRYING_ORDER, true); return 0; });
        Assert.Equal(TutorialTexts.INTRO, world.Showing);
        Assert.Equal(3, world.Service.CurrentTutorialStep);
    }

    [Fact]
    public void A_once_only_hint_shows_once_also_after_a_relaunch()
    {
        using var world = new TutorialWorld(TutorialWorld.TablePages());
        world.Run(() => { world.Service.Next(TutorialTexts.UPGRADE, false); return 0; });
        Assert.Equal(TutorialTexts.UPGRADE, world.Showing);
        // The mark's key ends in the hint's step number, 5 for the upgrade page.
        Assert.Equal(1, world.Save.Load(SaveLoadKeys.TUTORIAL_STEP_SHOWN + "_5", 0));
        Assert.True(world.Save.Load(Finished, false));

        world.Load(TutorialTexts.INTRO);
        world.Run(() => { world.Service.Next(TutorialTexts.UPGRADE, false); return 0; });
        // The second request is refused by the running service; the third goes to a new service,
        // which can know of the first showing only from the store.
        world.Relaunch();
        world.Run(() => { world.Service.Next(TutorialTexts.UPGRADE, false); return 0; });
        Assert.Equal(TutorialTexts.INTRO, world.Showing);
    }

    [Fact]
    public void A_hint_before_the_first_ordered_page_does_not_leave_the_next_launch_stuck()
    {
        using var world = new TutorialWorld(TutorialWorld.TablePages());
        world.Run(() => { world.Service.StartTutorial(); return 0; });
        world.Run(() => { world.Service.Next(TutorialTexts.UPGRADE, false); return 0; });

        // The next launch sees the finished flag, so it does not start the tutorial; the carry must still reach page 2.
        Assert.True(world.Save.Load(Finished, false));
        world.Relaunch();
        world.Run(() => { world.Service.Next(TutorialTexts.CARRYING_ORDER, true); return 0; });

        Assert.Equal(TutorialTexts.CARRYING_ORDER, world.Showing);
        Assert.Equal(3, world.Service.CurrentTutorialStep);
    }

    /// <summary>
    /// 3 and 7 both lie inside the seven-step table. The intro is shown again, but unlike a first
    /// launch, which goes from 1 to 2, the saved step must not be pulled back to 2.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    public void Starting_again_at_a_later_step_leaves_the_step_alone(int saved, int expected)
    {
        using var world = new TutorialWorld(TutorialWorld.TablePages());
        world.Save.Save(StepKey, saved);
        world.Relaunch();

        world.Run(() => { world.Service.StartTutorial(); return 0; });

        Assert.Equal(TutorialTexts.INTRO, world.Showing);
        Assert.Equal(expected, world.Save.Load(StepKey, 0));
    }

    /// <summary>
    /// The table ends at 7, so 8 is the first value beyond it and 999 stands for one far out.
    /// Neither may show a page or throw.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(999)]
    public void A_saved_step_past_the_table_starts_nothing(int saved)
    {
        using var world = new TutorialWorld(TutorialWorld.TablePages());
        world.Save.Save(StepKey, saved);
        world.Relaunch();
        world.Run(() => { world.Service.StartTutorial(); return 0; });
        Assert.Null(world.Showing);
    }

    [Fact]
    public void A_once_only_name_outside_the_table_is_refused_with_a_warning()
    {
        // The stray page exists as a readable file, so the refusal must come from its name missing
        // in the step table and not from a failed load.
        using var world = new TutorialWorld([.. TutorialWorld.TablePages(), ("Stray", TutorialWorld.Page(new Step()))]);
        world.Run(() => { world.Service.Next("Stray", false); return 0; });
        world.Run(() => { world.Service.Next("Stray", false); return 0; });

        Assert.Null(world.Showing);
        // A name without a step number must not leave a mark under number 0, nor count as progress
        // that finishes the tutorial.
        Assert.False(world.Save.HasKey(SaveLoadKeys.TUTORIAL_STEP_SHOWN + "_0"));
        Assert.False(world.Save.HasKey(Finished));
        Assert.Equal(2, world.Logger.Warnings.Count(w => w.Contains("Stray", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Pairs a label for the failure message with a page text. A null text means that the page file
    /// isn't written at all.
    /// </summary>
    public static TheoryData<string, string?> BrokenPages => new()
    {
        { "missing", null },
        { "invalid JSON", "{ \"tutorial_steps\": [ {\"text\": " },
        { "no steps array", "{ \"steps\": [] }" },
        { "steps not an array", "{ \"tutorial_steps\": 5 }" },
    };

    [Theory]
    [MemberData(nameof(BrokenPages))]
    public void A_page_that_cannot_be_read_changes_nothing_and_throws_nothing(string what, string? json)
    {
        // Both pages are left out first, so that in the null case their files are really missing;
        // otherwise the broken text is written under the same names.
        var pages = TutorialWorld.TablePages(TutorialTexts.CARRYING_ORDER, TutorialTexts.POWER_UP).ToList();
        if (json is not null)
        {
            pages.Add((TutorialTexts.CARRYING_ORDER, json));
            pages.Add((TutorialTexts.POWER_UP, json));
        }

        using var world = new TutorialWorld([.. pages]);
        world.Save.Save(StepKey, 2);
        world.Relaunch();
        // With the intro on display, the test can tell that a failed load neither replaces the
        // page nor ends the playing state.
        world.Load(TutorialTexts.INTRO);

        world.Run(() => { world.Service.Next(TutorialTexts.CARRYING_ORDER, true); return 0; });
        world.Run(() => { world.Service.Next(TutorialTexts.POWER_UP, false); return 0; });

        Assert.Equal(TutorialTexts.INTRO, world.Showing);
        Assert.Equal(TutorialController.State.Playing, world.Run(() => world.Controller.tutorialState));
        Assert.Equal(2, world.Service.CurrentTutorialStep);
        Assert.Equal(2, world.Save.Load(StepKey, 0));
        // Had the hint been marked as shown despite the failure, it could never appear later. The
        // label names the broken case if the assertion fails.
        Assert.False(world.Save.HasKey(SaveLoadKeys.TUTORIAL_STEP_SHOWN + "_6"), what);
        Assert.False(world.Save.HasKey(Finished), what);
        // One error from the loader for each of the two failed requests.
        Assert.Equal(2, world.Host.Log.Messages(LogLevel.Error).Count(m => m.Contains("[TutorialLoader]", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(BrokenPages))]
    public void Stepping_on_to_a_page_that_cannot_be_read_keeps_the_step(string what, string? json)
    {
        var pages = TutorialWorld.TablePages(TutorialTexts.PACKING_FACTORY).ToList();
        if (json is not null)
        {
            pages.Add((TutorialTexts.PACKING_FACTORY, json));
        }

        using var world = new TutorialWorld([.. pages]);
        world.Save.Save(StepKey, 2);
        world.Relaunch();
        world.Load(TutorialTexts.INTRO);

        // Without arguments, Next goes for the page of the following step: from 2 that is the
        // packing page of step 3, the one made unreadable here.
        world.Run(() => { world.Service.Next(); return 0; });

        Assert.Equal(TutorialTexts.INTRO, world.Showing);
        Assert.True(world.Service.CurrentTutorialStep == 2, what);
        Assert.Equal(2, world.Save.Load(StepKey, 0));
    }

    [Fact]
    public void Stepping_on_shows_the_next_steps_page_and_saves_the_step()
    {
        using var world = new TutorialWorld(TutorialWorld.TablePages());
        world.Save.Save(StepKey, 2);
        world.Relaunch();

        world.Run(() => { world.Service.Next(); return 0; });

        Assert.Equal(TutorialTexts.PACKING_FACTORY, world.Showing);
        Assert.Equal(3, world.Service.CurrentTutorialStep);
        Assert.Equal(3, world.Save.Load(StepKey, 0));
    }

    [Fact]
    public void A_failed_intro_keeps_step_1_so_the_next_launch_tries_again()
    {
        // Leaving the intro out makes its load fail. The step remains at the default 1 and nothing
        // is stored, so a new service would begin at 1 again.
        using var world = new TutorialWorld(TutorialWorld.TablePages(TutorialTexts.INTRO));
        world.Run(() => { world.Service.StartTutorial(); return 0; });
        Assert.Equal(1, world.Service.CurrentTutorialStep);
        Assert.False(world.Save.HasKey(StepKey));
    }

    [Theory]
    [InlineData("../Intro")]
    [InlineData("Tutorials/Intro")]
    [InlineData("..\\Intro")]
    [InlineData("..")]
    [InlineData("")]
    public void Page_names_that_leave_the_folder_are_refused(string name)
    {
        using var world = new TutorialWorld(TutorialWorld.TablePages());
        // Puts a readable page one level above the Tutorials folder, so that a name climbing out
        // of it could find a file. The refusal then can't be put down to a missing file.
        File.WriteAllText(Path.Combine(world.Folder, "Intro.json"), TutorialWorld.Page(new Step()));
        Assert.False(world.Load(name));
        Assert.Null(world.Showing);
        // A refused name is reported once as an error, and Load returns false instead of throwing.
        Assert.Single(world.Host.Log.Messages(LogLevel.Error));
    }
}
