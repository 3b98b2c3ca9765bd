namespace Bottlebrush.Services.Ads;

/// <summary>
/// Decides which loads succeed so that, over any run of loads, the share that succeed is the
/// fill, the same every run: no random numbers.
/// </summary>
public sealed class FillGate(double fill)
{
    private readonly double _fill = double.IsFinite(fill) ? Math.Clamp(fill, 0, 1) : 0;
    private double _credit;

    public bool NextLoadFills()
    {
        _credit += _fill;
        if (_credit < 0.5) return false;
        _credit -= 1;
        return true;
    }
}
