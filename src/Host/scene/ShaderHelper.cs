using Quorvane.Engine;

/// <summary>Turns a hollow strength into the nearest fraction of a given denominator.</summary>
public class ShaderHelper : ScriptBehaviour
{
    /// <summary>The fraction i/<paramref name="size"/> nearest to <paramref name="rate"/> (the smaller i on ties), in lowest terms; 0/size below 0.0001.</summary>
    public static void GetHollowParam(float rate, int size, out int numerator, out int denominator)
    {
        numerator = 0;
        denominator = size;
        if (rate < 0.0001f) return;
        float best = 1f;
        for (int i = 1; i <= size; i++)
        {
            float diff = MathF.Abs(1f / size * i - rate);
            if (diff < best)
            {
                numerator = i;
                best = diff;
            }
        }
        if (numerator < 2) return;
        for (int k = numerator; k >= 2; k--)
        {
            if (numerator % k == 0 && denominator % k == 0)
            {
                numerator /= k;
                denominator /= k;
            }
        }
    }
}
