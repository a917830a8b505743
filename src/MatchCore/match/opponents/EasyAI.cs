namespace Vantella.Service.Match
{
    /// <summary>The easy computer player: plays a random held card.</summary>
    public class EasyAI : AIBase
    {
        public EasyAI(string name)
            : base(name)
        {
        }

        protected override Card ChooseCard(int otherPoints, int players) => Hand[GameRandom.Range(0, Hand.Count)];

        public override void OnTimerEnded()
        {
            Logger.Log(string.Format("[AI] TIMER ENDED {0}", this), false);
        }
    }
}
