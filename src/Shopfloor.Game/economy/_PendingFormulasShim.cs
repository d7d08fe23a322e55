// TEMPORARY stand-in for the station formulas being written beside this; removed on merge.
using System.Numerics;
namespace Shopfloor.Game;
public partial class LevelDataFarm
{
    public static BigInteger BigPow(float rate, int times, BigInteger start)
    {
        if (times == 0) return start;
        double a = (double)start, r = rate;
        for (int i = 0; i < times; i++) a = Math.Ceiling(Math.Round(a * r, 3, MidpointRounding.ToEven));
        return new BigInteger(a);
    }
    public static BigInteger GetRundInt(BigInteger v)
    {
        BigInteger m = 1;
        while (v > 1000) { v /= 1000; m *= 1000; }
        return v * m;
    }
}
