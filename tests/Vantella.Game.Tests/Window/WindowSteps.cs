using Vantella.Platform.Hosting;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vantella.Game.Tests.Window;

/// <summary>
/// The named steps of a window test, taken one after another as the window draws its frames. At each look the
/// current step's wait is asked; once it holds, the frame is read back for the step's picture and its check
/// (once), and then its action runs: at once, or again at each look until it says it took (a press that missed,
/// a form still being scrolled). The window is closed after the last step, or at the first step that throws.
/// <see cref="Run"/> saves the pictures and fails naming the step that threw, or the step that was waiting when
/// the window closed on its own.
/// </summary>
public sealed class WindowSteps
{
    private sealed record Step(string Name, Func<bool> Wait, string? Shot, Action<WindowShot>? Check, Func<bool> Act);

    private readonly List<Step> _steps = new();
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private readonly Dictionary<string, WindowShot> _shots = new();
    private readonly string _shotPrefix;
    private readonly ITestOutputHelper _output;
    private int _at, _draws;
    private TimeSpan _begun;
    private bool _looked, _timeUp;
    private (string step, Exception error)? _failure;

    /// <param name="shotPrefix">what the saved pictures' file names begin with</param>
    public WindowSteps(string shotPrefix, ITestOutputHelper output)
    {
        _shotPrefix = shotPrefix;
        _output = output;
    }

    /// <summary>Drawn frames from one look at the current step to the next (1: every drawn frame).</summary>
    public int Every { get; init; } = 1;

    /// <summary>Every frame is drawn, so the looks come at the frame rate even while the screen stands still.</summary>
    public bool RedrawEveryFrame { get; init; }

    /// <summary>Done at each look before the step: true when it did what a player does in passing (closed an
    /// ad), and the step then waits for the next look, which this one does not count.</summary>
    public Func<bool>? Aside { get; init; }

    /// <summary>Where the game stands, for a failure's message.</summary>
    public Func<string>? Where { get; init; }

    /// <summary>Real time the steps may take in all (none when left out); the window is closed when it is up.</summary>
    public TimeSpan? Limit { get; init; }

    /// <summary>Looks at the current step since it began.</summary>
    public int Looks { get; private set; }

    /// <summary>Real seconds since the current step began (a window that draws only what changes has no frame clock).</summary>
    public double Seconds => (_clock.Elapsed - _begun).TotalSeconds;

    /// <summary>Raised as each step begins (the first included once the window runs).</summary>
    public event Action? StepBegun;

    public bool Done => _at >= _steps.Count;

    /// <summary>The picture a step took under this name.</summary>
    public WindowShot this[string shot] => _shots[shot];

    /// <summary>Adds a step at the end.</summary>
    /// <param name="wait">what the step waits for (nothing when left out)</param>
    /// <param name="shot">the name the frame of the step's check is kept and saved under</param>
    /// <param name="check">looks at the frame drawn when the wait held and at what the game holds then, once</param>
    /// <param name="act">done once, after the check; the step is then over</param>
    /// <param name="attempt">done after the check at each look (while the wait holds) until it returns true</param>
    public void Add(string name, Func<bool>? wait = null, string? shot = null, Action<WindowShot>? check = null, Action? act = null, Func<bool>? attempt = null)
    {
        if (act != null && attempt != null) throw new ArgumentException("a step either acts once or attempts until it takes", nameof(attempt));
        if (_steps.Any(s => s.Name == name)) throw new ArgumentException("two steps are named \"" + name + "\"", nameof(name));
        _steps.Add(new Step(name, wait ?? (() => true), shot, check, attempt ?? (() =>
        {
            act?.Invoke();
            return true;
        })));
    }

    /// <summary>Goes back to the step before the current one (what it did did not take).</summary>
    public void Back() => Begin(Math.Max(0, _at - 1));

    /// <summary>Runs the window until the last step is over or the window closes, then saves the pictures; fails
    /// when a step threw or was not reached.</summary>
    public void Run(WindowHost host)
    {
        _clock.Restart();
        Begin(0);
        host.FrameDrawn += Look;
        try
        {
            host.Run();
        }
        finally
        {
            host.FrameDrawn -= Look;
            foreach (var (name, shot) in _shots) shot.Save(_shotPrefix + name + ".png", _output);
        }
        var where = Where is null ? "" : " (" + Where() + ")";
        if (_failure is var (step, error))
            throw new XunitException($"step \"{step}\"{where}: {error.Message}", error);
        if (!Done)
            throw new XunitException($"{(_timeUp ? $"the steps' {Limit!.Value.TotalSeconds:0} s were up" : "the window closed")} while step \"{_steps[_at].Name}\" waited, {Looks} looks and {Seconds:0.0} s after it began{where}");
    }

    private void Begin(int step)
    {
        (_at, Looks, _looked, _begun) = (step, 0, false, _clock.Elapsed);
        StepBegun?.Invoke();
    }

    private void Look(WindowHost host)
    {
        if (RedrawEveryFrame) host.RequestRedraw();
        if (Done || _failure != null) return;
        if (_clock.Elapsed > Limit)
        {
            _timeUp = true;
            host.Exit();
            return;
        }
        if (++_draws < Every) return;
        _draws = 0;
        var step = _steps[_at];
        try
        {
            if (Aside?.Invoke() == true) return;
            Looks++;
            if (!step.Wait()) return;
            if (!_looked)
            {
                _looked = true;
                if (step.Shot != null || step.Check != null)
                {
                    var shot = WindowShot.Of(host);
                    if (step.Shot != null) _shots[step.Shot] = shot;
                    step.Check?.Invoke(shot);
                }
            }
            if (!step.Act()) return;
            _output.WriteLine($"step over: {step.Name} ({Looks} looks)");
            Begin(_at + 1);
            if (Done) host.Exit();
        }
        catch (Exception e)
        {
            _failure = (step.Name, e);
            host.Exit();
        }
    }
}
