/*
 * Matches shader sources as text against the engine's constants, so a broken name shows up without
 * compiling a shader. Uniforms reflects over the types nested in ShaderUniforms and feeds each
 * constant to the last test as its own case.
 */
using System.Text.RegularExpressions;
using Veltrane.Desktop.Rendering;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Desktop.Tests.Rendering;

/// <summary>What the renderer and a scene's shaders promise each other through the engine, checked in their sources.</summary>
public class ShaderContractTests
{
    [Fact]
    public void Every_built_in_shader_the_engine_names_is_one_of_the_renderers_own()
    {
        foreach (var name in BuiltInShaders.All)
        {
            Assert.NotNull(RendererShaders.Find(name + ".vs.glsl"));
            Assert.NotNull(RendererShaders.Find(name + ".fs.glsl"));
        }
    }

    [Fact]
    public void The_wallpapers_backdrop_defines_the_colour_function_and_reads_the_size_the_final_pass_asks_for()
    {
        var backdrop = ShaderSources.Get("background.fs.glsl");
        // The parameter may have any name, but the return type and the single vec2 argument must
        // match.
        Assert.Matches($@"\bvec3\s+{Background.ColorFunction}\s*\(\s*vec2\s+\w+\s*\)", backdrop);
        Assert.Matches($@"\buniform\s+vec2\s+{Background.ResolutionUniform}\s*;", backdrop);
        // Only the define names the function in the final pass, so a renamed contract cannot slip past it.
        var final = RendererShaders.Get("final.vs.glsl");
        Assert.Contains("BACKDROP_COLOR(", final);
        // Line comments are stripped first, so the function may be mentioned in one but not used
        // in code.
        Assert.DoesNotMatch($@"\b{Background.ColorFunction}\b", Regex.Replace(final, "//.*", ""));
    }

    public static TheoryData<string, string> Uniforms()
    {
        var data = new TheoryData<string, string>();
        foreach (var group in typeof(ShaderUniforms).GetNestedTypes())
        {
            // A nested type with no Files constant adds no cases.
            if (group.GetField("Files")?.GetRawConstantValue() is not string files) continue;
            // IsLiteral keeps only const fields, as GetRawConstantValue throws on others.
            foreach (var field in group.GetFields().Where(f => f.IsLiteral && f.Name != "Files"))
                data.Add(files, (string)field.GetRawConstantValue()!);
        }
        return data;
    }

    /// <summary>
    /// Files is split at spaces, and one file declaring the uniform is enough. The line anchor
    /// keeps a commented-out declaration from counting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Uniforms))]
    public void Every_uniform_the_renderer_sets_is_declared_in_its_shader(string files, string uniform) =>
        Assert.Contains(files.Split(' '), file => Regex.IsMatch(RendererShaders.Get(file), $@"^\s*uniform\s+\w+\s+{uniform}\b", RegexOptions.Multiline));
}
