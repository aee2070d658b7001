using System.Numerics;
using Quindle.Engine.Rendering;

namespace Quindle.Engine.Tests.Rendering;

/// <summary>
/// The maps the renderer is handed are hashed bit for bit to prove a frame unchanged, so the
/// short cuts taken for unturned levels must give exactly the bits of the full products:
/// identity times each level's scale, rotation and translation, in order up the parents.
/// </summary>
public sealed class WorldMatrixTests
{
    private const float NegZero = -0f;

    // The product the short cuts stand for, written out in full.
    private static Matrix3x2 Full(float sx, float sy, float degrees, float mx, float my) =>
        Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(degrees * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(mx, my);

    private static float[] Bits(Matrix3x2 m) => [m.M11, m.M12, m.M21, m.M22, m.M31, m.M32];

    private static void SameBits(Matrix3x2 expected, Matrix3x2 actual) =>
        Assert.Equal(
            Bits(expected).Select(BitConverter.SingleToInt32Bits),
            Bits(actual).Select(BitConverter.SingleToInt32Bits));

    public static TheoryData<float, float, float, float, float> Levels => new()
    {
        { 1f, 1f, 0f, 0f, 0f },
        { 2.5f, 0.75f, 0f, 3.25f, -1.5f },
        { -1f, 1f, 0f, 0.5f, 0.5f },
        { 1f, -2f, 0f, NegZero, NegZero },
        { 0f, 1f, 0f, NegZero, 2f },
        { NegZero, 1f, 0f, 1f, 1f },
        { 1f, NegZero, 0f, 1f, NegZero },
        { 1f, 1f, 30f, NegZero, 4f },
        { -3f, 2f, -90f, 1f, NegZero },
        { 1f, 1f, 0f, float.PositiveInfinity, 1f },
        { 1f, 1f, 0f, float.NaN, NegZero },
        { float.PositiveInfinity, 1f, 0f, 1f, 1f },
        { float.NaN, 1f, 0f, 1f, 1f },
        { 1f, 1f, float.NaN, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_s_map_has_the_bits_of_scale_times_rotation_times_translation(float sx, float sy, float degrees, float mx, float my)
    {
        SameBits(Full(sx, sy, degrees, mx, my), RenderCollector.ScaleTurnMove(sx, sy, degrees, mx, my, out _));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_chain_of_levels_has_the_bits_of_the_identity_times_each_level_up_the_parents(float sx, float sy, float degrees, float mx, float my)
    {
        // The level under test first (the drawn object), then as a parent, over a turned root.
        var scene = new Scene();
        var root = scene.CreateObject("root");
        root.localScale = new Vector3(1.5f, 1.5f, 1f);
        root.localAngle = 12f;
        root.localPosition = new Vector3(NegZero, -2f, 0f);
        var middle = scene.CreateObject("middle");
        middle.transform.SetParent(root);
        var leaf = scene.CreateObject("leaf");
        leaf.transform.SetParent(middle);
        foreach (var (under, plain) in new[] { (leaf, middle), (middle, leaf) })
        {
            under.localScale = new Vector3(sx, sy, 1f);
            under.localAngle = degrees;
            under.localPosition = new Vector3(mx, my, 0f);
            plain.localScale = Vector3.One;
            plain.localAngle = 0f;
            plain.localPosition = new Vector3(0.25f, NegZero, 0f);

            var expected = Matrix3x2.Identity;
            for (Transform? x = leaf; x is not null; x = x.parent)
            {
                expected *= Full(x.localScale.X, x.localScale.Y, x.localAngle, x.localPosition.X, x.localPosition.Y);
            }

            SameBits(expected, RenderCollector.WorldMatrix(leaf));
        }
    }
}
