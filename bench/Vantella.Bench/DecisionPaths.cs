using Vantella.Core;
using Vantella.Platform.Engine;

namespace Vantella.Bench
{
    /// <summary>
    /// Tallies which step of its procedure decided each choice of the medium and hard players, read from
    /// the reasoning lines they write to the engine console: the step that found the card is the last
    /// question asked, or a later line that names a step of its own.
    /// </summary>
    internal sealed class DecisionPaths : IDisposable
    {
        static readonly string[] Markers =
        {
            "vinco 100% giocando questa carta",
            "prendo con buona percentuale",
            "abbiamo vinto tutte le mani mancanti",
            "il compagno sta prendendo la penultima mano",
            "provo a far prendere gli avversari per prendere la vantella sul tavolo",
            "non ho scelta, gioco carta che vale meno",
        };

        readonly List<string> _lines = new();
        readonly Dictionary<Enums.AILevel, Dictionary<string, int>> _tally = new();

        public DecisionPaths()
        {
            Application.logMessageReceived += OnLine;
        }

        void OnLine(string message, string stackTrace, LogType type) => _lines.Add(message);

        public void Begin() => _lines.Clear();

        public void End(Enums.AILevel level)
        {
            if (level == Enums.AILevel.Easy) return;
            string step = "(no reasoning: random card)";
            foreach (string line in _lines)
            {
                if (line.EndsWith('?')) step = line;
                foreach (string marker in Markers)
                {
                    if (line.EndsWith(marker, StringComparison.Ordinal)) step = marker;
                }
            }
            if (!_tally.TryGetValue(level, out var counts)) _tally[level] = counts = new Dictionary<string, int>();
            counts[step] = counts.GetValueOrDefault(step) + 1;
        }

        public void Print()
        {
            foreach (var (level, counts) in _tally)
            {
                int total = counts.Values.Sum();
                Console.WriteLine($"deciding step of {level} ({total} decisions):");
                foreach (var (step, n) in counts.OrderByDescending(kv => kv.Value).Take(10))
                    Console.WriteLine($"  {100.0 * n / total,5:F1}%  {step}");
            }
            _tally.Clear();
        }

        public void Dispose()
        {
            Application.logMessageReceived -= OnLine;
        }
    }
}
