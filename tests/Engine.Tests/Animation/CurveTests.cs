/*
 * Checks Curve.Evaluate at, between and beyond the keys, including keys given out of order, steep
 * tangents, a time that is not a number and a curve with no keys.
 */
namespace Engine.Tests.Animation;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void ALinearCurveIsAStraightLineHeldAtItsEnds(float t, float expected) => Assert.Equal(expected, Curve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void TangentsShapeTheCurveBetweenKeys()
    {
        var ease = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5); // 3s^2 - 2s^3
        // The first key leaves with a slope of 3. At 0.25 this adds 3 × 0.140625 to the 0.15625 of
        // the flat-ended curve, about 0.58 in all.
        var fast = new Curve(new CurveKey(0, 0, 0, 3), new CurveKey(1, 1, 0, 0));
        Assert.True(fast.Evaluate(0.25f) > 0.5f, "a steep start runs ahead of a straight line");
        var three = new Curve(new CurveKey(1, 2), new CurveKey(0, 0), new CurveKey(0.5f, 5)); // keys sorted on construction
        Assert.Equal(5f, three.Evaluate(0.5f), 5);
        Assert.Equal(2f, three.Evaluate(1f), 5);
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
    }
}
