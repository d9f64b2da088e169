namespace Tarvik.Game.Sim;

/// <summary>Clamp-and-scale curve from a vehicle's power to its revving power. Needs start &lt; end.</summary>
public class PowerCompressionVals
{
    public int start;
    public int end;
    public int target;
    public FInt factor;

    /// <summary>Everything 0; used by the XML reader.</summary>
    public PowerCompressionVals()
    {
    }

    public PowerCompressionVals(int start, int end, int target)
    {
        this.start = start;
        this.end = end;
        this.target = target;
        Refresh();
    }

    public void Refresh()
    {
        factor = (FInt)(target - start) / (end - start);
    }

    public int GetCompressedValue(int inputVal)
    {
        FInt v = MathFInt.Clamp((FInt)inputVal, start, end);
        return ((v - start) * factor + start).ToInt();
    }
}
