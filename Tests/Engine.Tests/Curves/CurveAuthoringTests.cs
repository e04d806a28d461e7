/*
 * Writes curves and gradients to authored JSON and reads them back, comparing by evaluation where
 * a whole asset makes the round trip. Keys authored out of order must come back sorted by time.
 */
namespace Engine.Tests.Curves;

public class CurveAuthoringTests
{
    public sealed class FadeProfile : DataAsset
    {
        public FloatCurve Alpha = FloatCurve.Linear(0f, 1f, 1f, 0f);
        public Gradient Tint = new();
    }

    [Fact]
    public void CurvesAndGradientsRoundTripThroughDataAssets()
    {
        var profile = new FadeProfile { Name = "Fade" };
        // Different tangents and weights on each side would reveal a swapped or dropped field. Its
        // time of 0.5 places it between the two existing keys, at index 1, where the weight mode
        // is checked below.
        profile.Alpha.AddKey(new CurveKey(0.5f, 0.8f, -1f, -2f, 0.25f, 0.75f));
        profile.Tint = new Gradient(
            new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(0.5f, 0.3f) }, GradientMode.Fixed);
        string json = AuthoredData.Write(profile);
        var read = Assert.IsType<FadeProfile>(AuthoredData.ReadAsset(json, "fade.json"));
        // Steps of 0.125 are exact in binary, so the loop really reaches t = 1.
        for (float t = 0f; t <= 1f; t += 0.125f)
        {
            Assert.Equal(profile.Alpha.Evaluate(t), read.Alpha.Evaluate(t), 5);
            Assert.Equal(profile.Tint.Evaluate(t), read.Tint.Evaluate(t));
        }
        Assert.Equal(KeyWeightMode.Both, read.Alpha[1].WeightMode);
    }

    [Fact]
    public void KeysAuthoredOutOfOrderAreSortedAfterReading()
    {
        string json = """
            { "Keys": [ { "Time": 2, "Value": 1 }, { "Time": 0, "Value": 0 }, { "Time": 1, "Value": 5 } ] }
            """;
        var curve = AuthoredData.Read<FloatCurve>(json);
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time).ToArray());
        Assert.Equal(5f, curve.Evaluate(1f));
    }
}
