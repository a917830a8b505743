namespace Zentaro.AsyncUtils
{
    /// <summary>The token cancelled when play mode ends. In the running game play mode lasts as long as the
    /// process, so the token is never cancelled.</summary>
    public static class PlayModeCancellation
    {
        public static CancellationToken ExitPlayMode => Tokens.exitPlayMode;

        public static class Tokens
        {
            internal static CancellationToken exitPlayMode;
        }
    }
}
