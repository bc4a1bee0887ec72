/*
 * Holds the readers of content values to one grammar for flags and numbers. The same text goes
 * through a scene file into a FixtureKinds field and through an animation controller into a
 * state's setting. FromScene and FromController each return either the value read or the text of
 * the single problem, so a theory can compare the two results directly. Arguments of operations
 * are tested separately through OperationCall.TryConvert, which reports failure by its return
 * value.
 */
using Tinderblade.Platform.Tests.Rendering;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Content;

/// <summary>A value is spelled the same way in every content file: a scene's field and an animation controller's setting agree.</summary>
public class GrammarTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>The value as a scene reads it into a behaviour's field, or the problem reported.</summary>
    private object? FromScene(string field, string value)
    {
        // The value is written without quotes, so the YAML reader sees it as an author would type
        // it. The field has to be one that FixtureKinds declares, or the result is an
        // unknown-field problem.
        content.Write("scenes/S.yaml", $"objects:\n  - name: Holder\n    components:\n      - type: FixtureKinds\n        {field}: {value}\n");
        using var engine = TestEngines.Create();
        ContentLibrary.Install(engine, content.Root);
        try
        {
            engine.Scenes.LoadSceneNow("S");
        }
        catch (ContentException e)
        {
            return Assert.Single(e.Errors).Problem;
        }
        var k = engine.FindObject("Holder")!.GetComponent<FixtureKinds>()!;
        // Only armed and speed are read back; a test of another field needs its own case here,
        // since anything but armed returns speed.
        return field == "armed" ? k.armed : k.speed;
    }

    /// <summary>The same value as an animation controller reads it into a state's setting.</summary>
    private static object? FromController(string setting, string value)
    {
        try
        {
            // Parses from a string, without an engine or files. The state gets a length of its own
            // and the lookup passed in finds nothing.
            var state = AnimatorControllerLoader.Parse("c", "animations/c.yaml", $"states:\n  s:\n    length: 1\n    {setting}: {value}\n", _ => null).States["s"];
            return setting == "loop" ? state.Clip.Loop : state.Speed;
        }
        catch (ContentException e)
        {
            return Assert.Single(e.Errors).Problem;
        }
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("YES", true)]
    [InlineData("on", true)]
    [InlineData("false", false)]
    [InlineData("No", false)]
    [InlineData("OFF", false)]
    [InlineData("tRuE", null)]
    [InlineData("1", null)]
    [InlineData("y", null)]
    public void Flags_read_alike_in_scenes_and_controllers(string text, bool? expected)
    {
        var scene = FromScene("armed", text);
        var controller = FromController("loop", text);
        // The results are compared as boxed values, so type and value must both agree, and a
        // problem text returned by either reader fails the test.
        if (expected is { } flag)
            Assert.Equal((flag, flag), (scene, controller));
        else
        {
            Assert.Contains($"should be true or false, not \"{text}\"", Assert.IsType<string>(scene));
            Assert.Contains($"should be true or false, not \"{text}\"", Assert.IsType<string>(controller));
        }
    }

    /// <summary>
    /// A null marks text that both readers must refuse. That covers a decimal comma, hexadecimal,
    /// infinity and NaN, and also 1e39, which is well formed but above the largest float, about
    /// 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData("-3", -3f)]
    [InlineData("1e2", 100f)]
    [InlineData(".5", 0.5f)]
    [InlineData("1,5", null)]
    [InlineData("0x10", null)]
    [InlineData(".inf", null)]
    [InlineData("NaN", null)]
    [InlineData("1e39", null)]
    public void Numbers_read_alike_in_scenes_and_controllers(string text, float? expected)
    {
        var scene = FromScene("speed", text);
        var controller = FromController("speed", text);
        if (expected is { } number)
            Assert.Equal((number, number), (scene, controller));
        else
        {
            Assert.Contains($"should be a number, not \"{text}\"", Assert.IsType<string>(scene));
            Assert.Contains($"should be a number, not \"{text}\"", Assert.IsType<string>(controller));
        }
    }

    /// <summary>A button's or an event's argument, given in content as text, reads by the same rules.</summary>
    [Theory]
    [InlineData("yes", typeof(bool), true)]
    [InlineData("Off", typeof(bool), false)]
    [InlineData("tRuE", typeof(bool), null)]
    [InlineData("1e2", typeof(float), 100f)]
    [InlineData("NaN", typeof(float), null)]
    [InlineData("Infinity", typeof(double), null)]
    [InlineData("-7", typeof(int), -7)]
    [InlineData("4000000000", typeof(int), null)]
    public void Operation_arguments_read_alike(string text, Type type, object? expected)
    {
        // A null expected value stands for a refusal, and the converted value must then be null
        // too. 4000000000 is refused as an int because the largest is 2147483647.
        Assert.Equal(expected != null, OperationCall.TryConvert(text, type, out var converted));
        Assert.Equal(expected, converted);
    }
}
