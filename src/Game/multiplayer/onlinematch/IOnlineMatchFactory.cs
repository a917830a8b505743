using Vantella.Service.Match;

namespace Vantella.Service.Multiplayer
{
    /// <summary>
    /// Builds the online match of a server's description: seats from the teams, the user turned to seat 0,
    /// the listed computer players, and the dealer placed so that the leading player leads.
    /// Registered in the service registry by the multiplayer subsystem.
    /// </summary>
    public interface IOnlineMatchFactory
    {
        Match.Match CreateOnlineMatch(List<JSONTeam> teams, string nextJson, List<string> bots, int playersAmount);
    }
}
