namespace RunwayRush.Desktop.Audio;

/// <summary>The Kaiser window of shape <c>beta</c> (larger: lower side lobes, a wider main lobe) over -1 to 1.</summary>
internal readonly struct KaiserWindow
{
    readonly double beta, scale;

    public KaiserWindow(double beta)
    {
        this.beta = beta;
        scale = 1 / BesselI0(beta);
    }

    public double At(double x) => Math.Abs(x) > 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - x * x)) * scale;

    // The power series, to single precision (the window is stored in floats).
    static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; term > 1e-9 * sum; k++)
        {
            term *= q / (k * (double)k);
            sum += term;
        }
        return sum;
    }
}
