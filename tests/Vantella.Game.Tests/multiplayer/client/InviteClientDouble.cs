/*
 * Stands in for the multiplayer client without a network: the invitation, room and rematch methods
 * append their name and arguments to Calls in the order they are made, and the remaining members
 * do nothing or give fixed answers.
 */
using Vantella.Service.Multiplayer;

namespace Vantella.Game.Tests.Multiplayer.Client;

/// <summary>The multiplayer client as the buddies and invitation screens use it: it records the invitation calls;
/// an acceptance completes when the test releases it.</summary>
public sealed class InviteClientDouble : IAppWarpService
{
    /// <summary>
    /// One text for each recorded call, for example "SendInvite u1 Ann 2" or "RefuseInvite True",
    /// with the bool in .NET's capitalised form.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// AcceptInvite returns this one task on each call, so it stays pending until the test sets the
    /// result.
    /// </summary>
    public readonly TaskCompletionSource Accepted = new();
    public int ConnectionState => 1;
    public bool LookingForMatch => false;
    public Task RetryConnect() => Task.CompletedTask;
    public void StartLookingForRoom(int playerAmount) => Calls.Add("StartLookingForRoom " + playerAmount);
    public void SendDataToServer() { }
    public void Rematch() => Calls.Add("Rematch");
    public void SendInvite(string id, string username, int numberOfPlayers) => Calls.Add($"SendInvite {id} {username} {numberOfPlayers}");

    public Task<bool> SendingInvite(string id, string username, int numberOfPlayers)
    {
        Calls.Add($"SendingInvite {id} {username} {numberOfPlayers}");
        // Answers false at once, so a caller gets past its await without a release from the test.
        return Task.FromResult(false);
    }

    public Task AcceptInvite()
    {
        Calls.Add("AcceptInvite");
        return Accepted.Task;
    }

    public void RefuseInvite(bool alreadyPlaying) => Calls.Add("RefuseInvite " + alreadyPlaying);
    public void CancelInvite() => Calls.Add("CancelInvite");

    public Task LeaveRoom()
    {
        Calls.Add("LeaveRoom");
        return Task.CompletedTask;
    }
}
