namespace PatrolCity.Ads;

/// <summary>One requirement of an action: met or not, and the reason logged when it is not.</summary>
public sealed class ActionStateChecks
{
    public ActionStateChecks(bool state, string logMessage)
    {
        State = state;
        LogMessage = logMessage;
    }

    public bool State;
    public string LogMessage;
}
