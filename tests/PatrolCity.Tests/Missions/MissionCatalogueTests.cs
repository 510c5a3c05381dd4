/*
 * Checks the mission records and the random cause and profile texts drawn into them. The draw
 * tests open a headless host first, because the draws take their numbers from the engine's random
 * source, and a fixed seed makes them repeatable. The catalogue tests build the records and check
 * rules over the whole set, such as distinct names, filled texts and goals that can be reached.
 */
using PatrolCity.Engine.Hosting;
using PatrolCity.Missions;
using Xunit;

namespace PatrolCity.Tests.Missions;

/// <summary>The mission records and the flavour text every offer draws into them.</summary>
public sealed class MissionCatalogueTests
{
    /// <summary>
    /// Enough draws to see every one of four texts. If the draws are even, the chance of missing a
    /// given one is 0.75 to the power of 400, which is practically nil.
    /// </summary>
    private const int DRAWS = 400;

    /// <summary>
    /// The stored texts are in neither list of drawable texts, so a record that still holds them
    /// after a draw is noticed.
    /// </summary>
    private static Mission Record(MissionType type) => new()
    {
        type = type,
        cause = "stored cause",
        profile = "stored profile",
        name = "Test",
    };

    [Theory]
    [InlineData(MissionType.ESCORT, "Escort the president. Stay close")]
    [InlineData(MissionType.CAR_ACCIDENT, "There is a car accident. Vehicles damaged")]
    [InlineData(MissionType.SPEED_TRAINING, "Reach the speed of 160km/h before time is up")]
    public void Every_type_but_arrest_always_gets_its_single_cause(MissionType type, string cause)
    {
        using var host = new HeadlessHost(seed: 11);
        var mission = Record(type);
        // One record is drawn into again and again, so each draw must also overwrite the result of
        // the one before.
        for (int i = 0; i < DRAWS; i++)
        {
            MissionDetails.DrawFlavourText(mission);
            Assert.Equal(cause, mission.cause);
        }
    }

    [Fact]
    public void Arrests_draw_every_cause_and_every_record_draws_every_profile()
    {
        using var host = new HeadlessHost(seed: 3);
        var causes = new HashSet<string>();
        var profiles = new HashSet<string>();
        var mission = Record(MissionType.ARREST);
        for (int i = 0; i < DRAWS; i++)
        {
            MissionDetails.DrawFlavourText(mission);
            causes.Add(mission.cause);
            profiles.Add(mission.profile);
        }

        // The lists are compared in order, while the drawn texts are compared as sets, since the
        // order in which they turn up is random.
        Assert.Equal(["Stolen car", "Dead drunk", "Running a red light", "Speeding"], MissionDetails.CausesOf(MissionType.ARREST));
        Assert.Equal(["Violent", "Calm", "Armed", "Aggressive"], MissionDetails.Profiles);
        Assert.True(causes.SetEquals(MissionDetails.CausesOf(MissionType.ARREST)), "not every arrest cause was drawn: " + string.Join(", ", causes));
        Assert.True(profiles.SetEquals(MissionDetails.Profiles), "not every profile was drawn: " + string.Join(", ", profiles));
    }

    [Theory]
    [InlineData(MissionType.ARREST)]
    [InlineData(MissionType.ESCORT)]
    [InlineData(MissionType.CAR_ACCIDENT)]
    [InlineData(MissionType.SPEED_TRAINING)]
    public void The_text_stored_with_a_record_is_always_replaced_by_a_draw(MissionType type)
    {
        using var host = new HeadlessHost();
        var mission = Record(type);

        MissionDetails.DrawFlavourText(mission);

        // Membership in the lists is enough here, because the stored texts belong to neither of
        // them.
        Assert.Contains(mission.cause, MissionDetails.CausesOf(type));
        Assert.Contains(mission.profile, MissionDetails.Profiles);
    }

    [Fact]
    public void Draws_come_from_the_engine_random_source_so_a_seed_replays_them()
    {
        // Each call opens its own host, which starts the random sequence anew from the seed.
        // Sharing one host would let the second run continue the first one's sequence.
        static string[] Draw(int seed)
        {
            using var host = new HeadlessHost(seed: seed);
            var mission = Record(MissionType.ARREST);
            return Enumerable.Range(0, 20).Select(_ =>
            {
                MissionDetails.DrawFlavourText(mission);
                return mission.cause + "/" + mission.profile;
            }).ToArray();
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }

    [Fact]
    public void A_value_outside_the_four_types_is_refused()
    {
        using var host = new HeadlessHost();
        // The types are numbered 0 to 3, so 4 is the first value outside. C# allows the cast,
        // which leaves the check to the method.
        Assert.Throws<ArgumentOutOfRangeException>(() => MissionDetails.GetCauseByType((MissionType)4));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    [InlineData(1, true)]
    [InlineData(90, true)]
    public void Zero_and_negative_durations_are_both_untimed(int duration, bool timed)
    {
        // A limit exists only above zero: 1 second counts as timed, 0 and -5 do not.
        Assert.Equal(timed, new Mission { durationInSeconds = duration }.HasTimeLimit);
    }

    [Theory]
    [InlineData(MissionType.ARREST, 0)]
    [InlineData(MissionType.ESCORT, 1)]
    [InlineData(MissionType.CAR_ACCIDENT, 2)]
    [InlineData(MissionType.SPEED_TRAINING, 3)]
    public void Types_keep_their_stored_numbers_and_exactly_one_question_answers_yes(MissionType type, int stored)
    {
        var m = new Mission { type = type };
        // The numbers are pinned because stored records refer to them, so reordering the enum must
        // fail here.
        Assert.Equal(stored, (int)type);
        // Counts the yes answers among the four questions. One means that no type is left without
        // an answer and none gets two.
        Assert.Equal(1, new[] { m.IsArrest, m.IsEscort, m.IsAccidentMission, m.IsSpeedTraining }.Count(x => x));
        Assert.Equal(type == MissionType.ESCORT, m.IsEscort);
    }

    [Fact]
    public void The_catalogue_holds_distinct_playable_records_of_all_four_types()
    {
        var missions = MissionCatalogue.Build();

        Assert.True(missions.Length >= 8, $"only {missions.Length} records");
        // Compares by reference, so the same object listed twice is caught whatever equality the
        // record type defines.
        Assert.Equal(missions.Length, missions.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(missions.Length, missions.Select(m => m.name).Distinct().Count());
        // The enum's values come sorted by number, so the types found are sorted too before the
        // comparison. A type without any record makes the lists differ.
        Assert.Equal(Enum.GetValues<MissionType>(), missions.Select(m => m.type).Distinct().Order());
        Assert.All(missions, m =>
        {
            Assert.True(m.reward > 0, $"{m} pays nothing");
            Assert.True(m.winTarget > 0, $"{m} has no goal");
            Assert.False(string.IsNullOrWhiteSpace(m.objective), $"{m} has no objective");
            Assert.False(string.IsNullOrWhiteSpace(m.shortInfo), $"{m} has no briefing");
            Assert.False(string.IsNullOrWhiteSpace(m.failedText), $"{m} has no failure text");
            // Arrests are exempt from the detailed briefing, while the other types must bring one.
            if (!m.IsArrest)
                Assert.False(string.IsNullOrWhiteSpace(m.longInfo), $"{m} has no briefing details");
        });
    }

    [Fact]
    public void Goals_are_reachable_in_their_units()
    {
        var missions = MissionCatalogue.Build();

        // Contact time counts modulo a minute: a target of 60 s or more could never be reached.
        Assert.All(missions.Where(m => m.IsArrest), m => Assert.InRange(m.winTarget, 1, MissionCatalogue.ARREST_CONTACT_PERIOD_SECONDS - 1));
        Assert.All(missions.Where(m => m.IsSpeedTraining), m =>
        {
            // The target has to agree with the cause text, which names 160km/h and a time limit.
            Assert.Equal(160, m.winTarget);
            Assert.True(m.HasTimeLimit, $"{m}: its cause promises a time limit");
        });
        Assert.All(missions.Where(m => m.IsEscort), m => Assert.False(m.HasTimeLimit, $"{m}: escorts end with the route"));
    }

    [Fact]
    public void Each_game_scene_gets_its_own_records_to_draw_into()
    {
        using var host = new HeadlessHost();
        var first = MissionCatalogue.Build();
        var second = MissionCatalogue.Build();
        MissionDetails.DrawFlavourText(first[0]);

        Assert.NotSame(first[0], second[0]);
        // Drawing into the first set leaves the second untouched, and an empty cause shows that
        // building the catalogue draws nothing by itself.
        Assert.Equal("", second[0].cause);
    }
}
