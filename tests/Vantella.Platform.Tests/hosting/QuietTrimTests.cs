using Vantella.Platform.Hosting;

namespace Vantella.Platform.Tests.Hosting;

/// <summary>Memory is given back once the window is quiet after a change, and again after the frames that follow.</summary>
public class QuietTrimTests
{
    private readonly List<string> _trims = new();
    private readonly QuietTrim _trim;
    private double _now;
    private int _shown;

    private int _shownAtFirst;

    public QuietTrimTests() => _trim = new QuietTrim(
        () => { _trims.Add($"first {_now:0.0}"); _shownAtFirst = _shown; },
        () => _trims.Add($"later {_shown - _shownAtFirst}"));

    /// <summary>Quiet frames at 60 per second for a while, one of them shown every second.</summary>
    private void QuietFor(double seconds)
    {
        for (double end = _now + seconds; _now < end - 1e-9;)
        {
            _now += 1 / 60.0;
            if (Math.Abs(_now - Math.Round(_now)) < 0.5 / 60) _shown++;
            _trim.Quiet(_now, _shown);
        }
    }

    [Fact]
    public void AQuietStretchAfterAChangeTrimsOnceThenAfterTwoFourAndEightFramesShown()
    {
        QuietFor(5);
        Assert.Empty(_trims); // nothing changed yet

        _trim.Changed(_now);
        double changedAt = _now;
        QuietFor(QuietTrim.QuietSeconds - 0.1);
        Assert.Empty(_trims);
        QuietFor(0.2);
        Assert.Equal(new[] { $"first {changedAt + QuietTrim.QuietSeconds:0.0}" }, _trims);

        QuietFor(30);
        Assert.Equal(new[] { "later 2", "later 4", "later 8" }, _trims.Skip(1));
    }

    [Fact]
    public void AChangeEndsTheLaterTrimsAndStartsANewQuietStretch()
    {
        _trim.Changed(_now);
        QuietFor(2);
        QuietFor(2.5);
        Assert.Equal(2, _trims.Count); // the first and the one after two frames

        _trim.Changed(_now);
        QuietFor(1);
        Assert.Equal(2, _trims.Count);
        QuietFor(1);
        Assert.Equal(3, _trims.Count);
        Assert.StartsWith("first", _trims[2]);
    }
}
