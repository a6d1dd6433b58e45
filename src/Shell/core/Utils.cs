/// <summary>Chance helpers in ten-thousandths, the unit game tables give probabilities in.</summary>
public static class Utils
{
    /// <summary>Uniform float with 0 &lt;= r &lt;= 1, both ends possible (the engine's random); replaceable for tests.</summary>
    internal static Func<float> Uniform01 = static () => Engine.RandomValue.Value;

    /// <summary><paramref name="val"/> x 0.0001: 2500 gives 0.25.</summary>
    public static float ToPerMill(int val) => val * 0.0001f;

    /// <summary>True when a uniform draw in [0, 1] is at most <paramref name="per"/>.</summary>
    public static bool CheckPerMill(float per) => Uniform01() <= per;

    /// <summary>True with a chance of <paramref name="num"/> in 10000: 10000 always, 0 only on a draw of exactly 0.</summary>
    public static bool CheckPerMillByNum(int num) => Uniform01() <= num * 0.0001f;
}
