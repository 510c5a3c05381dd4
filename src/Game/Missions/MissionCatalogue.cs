/*
 * Builds the missions a scene can offer by passing literal values through one small factory per
 * mission type, all of which end in a single method that fills the object. The factories exist
 * because one integer, the win target, changes its unit with the type: each names its own
 * parameter for it, or supplies a constant, so a table entry reads in seconds or metres. Cause and
 * profile are not set here and stay empty strings until they are drawn elsewhere. Numbers and
 * limits are repeated in the player-facing texts, so an entry's values and its wording have to be
 * edited together.
 */
namespace PatrolCity.Missions;

/// <summary>
/// The game scene's mission records, in catalogue order: arrests, escorts, car accidents and speed
/// training. Each call makes fresh records, so every visit of the game scene draws its own causes and
/// profiles into its own copies.
/// </summary>
public static class MissionCatalogue
{
    /// <summary>The speed the speed-training cause text names, in km/h.</summary>
    public const int SPEED_TRAINING_TARGET_KMH = 160;

    /// <summary>Contact time is counted modulo this many seconds, so an arrest target must stay below it.</summary>
    public const int ARREST_CONTACT_PERIOD_SECONDS = 60;

    /// <summary>The mission records in catalogue order; every record is a distinct object.</summary>
    public static Mission[] Build() =>
    [
        Arrest(
            "Grand Theft Auto",
            "Ram the stolen car until it stops",
            durationInSeconds: 120, reward: 1500, contactSeconds: 5,
            "A sedan was taken from a parking garage downtown. The owner's description matches a car heading for the highway.",
            "Catch the thief and push the car off the road",
            "The stolen car got away"),
        Arrest(
            "Midnight Joyride",
            "Box in the joyrider and hold contact",
            durationInSeconds: 90, reward: 1200, contactSeconds: 4,
            "Residents report a car racing through the residential blocks with its lights off.",
            "Stop the joyrider before someone gets hurt",
            "The joyrider disappeared into the night"),
        Arrest(
            "Bank Job Getaway",
            "Stay on the getaway car's bumper",
            durationInSeconds: 150, reward: 3000, contactSeconds: 8,
            "Silent alarm at First City Bank. The crew left in a dark car with the cash in the trunk.",
            "The getaway driver is skilled: keep pushing until the car gives up",
            "The robbers escaped with the money"),
        Arrest(
            "Hit and Run",
            "Chase down the driver who fled the scene",
            durationInSeconds: 100, reward: 2000, contactSeconds: 6,
            "A pedestrian was clipped at a crossing and the driver did not stop. Witnesses saw the car turn towards the docks.",
            "Bring the fleeing driver to a stop",
            "The hit-and-run driver escaped"),
        Escort(
            "Presidential Motorcade",
            "Follow the president's car",
            reward: 2500, maxDistanceMetres: 100,
            "The president is crossing the city to the harbour. Keep close behind the car and never touch it.",
            "Escort the president to the end of the route",
            "You lost the president's car"),
        Escort(
            "Summit Convoy",
            "Keep the president in sight",
            reward: 3500, maxDistanceMetres: 80,
            "Security is tight for the summit: the president's driver will not slow down for you. Stay within 80 metres.",
            "Guard the president's car all the way to the summit",
            "The convoy left you behind"),
        Accident(
            "Pile-up on Main Street",
            "Reach the crash site",
            durationInSeconds: 120, reward: 1000, reachMetres: 15,
            "Several cars collided at rush hour. Paramedics need the road secured before they can work.",
            "Get to the accident and secure the scene",
            "Help arrived too late"),
        Accident(
            "Crash at the Crossing",
            "Get to the wreck fast",
            durationInSeconds: 90, reward: 1500, reachMetres: 12,
            "Two cars met head-on at an intersection. A driver is trapped and traffic is backing up.",
            "Drive to the crash before the traffic locks up",
            "You did not reach the crash in time"),
        Accident(
            "Roadside Wreck",
            "Find the damaged car",
            durationInSeconds: 0, reward: 800, reachMetres: 20,
            "A passer-by called in a car that left the road. No rush, but the driver may need help.",
            "Find the wreck and check on the driver",
            "The call was closed without you"),
        SpeedTraining(
            "Pursuit Driving Course",
            "Reach 160 km/h",
            durationInSeconds: 60, reward: 700,
            "Instructors want to see you handle a pursuit pace. The course is the city's longest straight: floor it.",
            "Reach 160 km/h before the time runs out",
            "Too slow for pursuit duty"),
        SpeedTraining(
            "Interceptor Qualification",
            "Hit 160 km/h, quickly",
            durationInSeconds: 45, reward: 1200,
            "Only officers who can reach interceptor speed in under forty-five seconds get the fast cars.",
            "Qualify as an interceptor driver",
            "Qualification failed: not fast enough"),
    ];

    /// <summary>
    /// The contact seconds become the win target, so "Bank Job Getaway" ends up with a duration of
    /// 150, a reward of 3000 and a win target of 8. The target has to stay under the 60-second
    /// contact period, because a count taken modulo 60 runs from 0 to 59 and then starts again;
    /// nothing here checks that, so the table entry must respect it. The arrest type is also what
    /// makes the alert show the profile and put a prefix before the cause.
    /// </summary>
    private static Mission Arrest(string name, string objective, int durationInSeconds, int reward, int contactSeconds,
        string longInfo, string shortInfo, string failedText) =>
        Record(MissionType.ARREST, name, objective, durationInSeconds, reward, contactSeconds, longInfo, shortInfo, failedText);

    // Escorts are won at the end of the route, so they carry no time limit.
    private static Mission Escort(string name, string objective, int reward, int maxDistanceMetres,
        string longInfo, string shortInfo, string failedText) =>
        Record(MissionType.ESCORT, name, objective, 0, reward, maxDistanceMetres, longInfo, shortInfo, failedText);

    /// <summary>
    /// The reach distance in metres becomes the win target. The duration is passed through
    /// unchanged, and 0 is a valid choice: "Roadside Wreck" uses it, so its HasTimeLimit is false
    /// and no countdown applies, while "Crash at the Crossing" with 90 is timed.
    /// </summary>
    private static Mission Accident(string name, string objective, int durationInSeconds, int reward, int reachMetres,
        string longInfo, string shortInfo, string failedText) =>
        Record(MissionType.CAR_ACCIDENT, name, objective, durationInSeconds, reward, reachMetres, longInfo, shortInfo, failedText);

    /// <summary>
    /// Takes no target parameter: each course gets the shared constant, 160, as its win target. The
    /// objective and briefing strings in the table spell out 160 km/h themselves, so changing the
    /// constant alone would leave the player reading the old speed.
    /// </summary>
    private static Mission SpeedTraining(string name, string objective, int durationInSeconds, int reward,
        string longInfo, string shortInfo, string failedText) =>
        Record(MissionType.SPEED_TRAINING, name, objective, durationInSeconds, reward, SPEED_TRAINING_TARGET_KMH, longInfo, shortInfo, failedText);

    /// <summary>
    /// The last three parameters are all strings, as are the two after the type, so swapped
    /// arguments still compile and only show up as text in the wrong panel. Each call creates a new
    /// object, which keeps a cause drawn into one record out of the others. Mission's fields are
    /// not marked required, so a field added there must also be assigned here or it silently keeps
    /// its default.
    /// </summary>
    private static Mission Record(MissionType type, string name, string objective, int durationInSeconds, int reward, int winTarget,
        string longInfo, string shortInfo, string failedText) => new()
    {
        type = type,
        name = name,
        objective = objective,
        durationInSeconds = durationInSeconds,
        reward = reward,
        winTarget = winTarget,
        longInfo = longInfo,
        shortInfo = shortInfo,
        failedText = failedText,
    };
}
