/*
 * Checks that the Debug calls leave their arguments unevaluated, and that the three bundled faces
 * load as font data while an unknown name gives null.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class FacadeTests
{
    private static int evaluations;

    private static string Expensive()
    {
        evaluations++;
        return "text";
    }

    [Fact]
    public void Debug_calls_and_their_arguments_vanish_without_the_log_flag()
    {
        // The counter is static, so it starts from zero here; each argument that ran would raise
        // it by one.
        evaluations = 0;
        Debug.Log(Expensive());
        Debug.LogWarning(Expensive());
        Debug.LogError(Expensive());
        Debug.LogFormat("{0}", Expensive());
        Assert.Equal(0, evaluations);
    }

    [Theory]
    [InlineData(BuiltinFonts.Regular)]
    [InlineData(BuiltinFonts.Medium)]
    [InlineData(BuiltinFonts.Bold)]
    public void The_bundled_faces_are_true_type_files(string face)
    {
        var bytes = BuiltinFonts.Load(face);
        Assert.NotNull(bytes);
        Assert.True(bytes!.Length > 100_000);
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, bytes[..4]);
        Assert.Null(BuiltinFonts.Load("NoSuchFace"));
    }
}
