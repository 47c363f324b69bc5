using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>Every named property of a material as a uniform of the same name.</summary>
internal static class MaterialUniforms
{
    public static void Apply(ShaderProgram program, Material material)
    {
        // The concrete dictionary enumerates without allocating; the interface would box its enumerator.
        if (material.Properties is Dictionary<string, MaterialValue> properties)
        {
            foreach (var (name, value) in properties) Apply(program, name, value);
            return;
        }
        foreach (var (name, value) in material.Properties) Apply(program, name, value);
    }

    private static void Apply(ShaderProgram program, string name, MaterialValue value)
    {
        var location = program.Location(name);
        switch (value.Kind)
        {
            case MaterialValueKind.Float:
                program.Set(location, value.Float);
                break;
            case MaterialValueKind.Int:
                program.Set(location, value.Int);
                break;
            case MaterialValueKind.Color:
                program.Set(location, value.Color);
                break;
        }
    }
}
