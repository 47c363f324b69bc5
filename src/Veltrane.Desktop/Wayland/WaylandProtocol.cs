/*
 * Describes Wayland interfaces as managed records and turns them into the native structures
 * libwayland reads when it marshals requests and decodes events. Static initialisation drives it:
 * Build allocates a block for each interface, then has Messages write the request and event
 * arrays, whose type slots point back at those blocks. The resulting addresses are published as
 * fields that callers hand to WaylandConnection.Create. NameOf and VersionOf read values back out
 * of the native blocks, while UntypedNewObjects checks the managed table. The byte offsets assume
 * 8-byte pointers, so the layout holds only in a 64-bit process.
 */
using System.Runtime.InteropServices;

namespace Veltrane.Desktop.Wayland;

/// <summary>
/// The interface tables (struct wl_interface and wl_message, as libwayland reads them) of the
/// protocol objects the wallpaper uses: the core ones of wayland.xml, wlr-layer-shell-unstable-v1
/// and viewporter. Built once in native memory that lives as long as the process.
/// </summary>
internal static unsafe class WaylandProtocol
{
    // struct wl_message { const char *name; const char *signature; const struct wl_interface **types; }
    private const int MessageSize = 24;

    // struct wl_interface { const char *name; int version; int method_count; const struct wl_message *methods; int event_count; const struct wl_message *events; }
    private const int InterfaceSize = 40;

    /// <summary>
    /// Types needs one entry per argument letter, null where no interface is named. A single null
    /// is written as (string?)null because a bare null would be taken as the whole params array,
    /// leaving Types itself null.
    /// </summary>
    private sealed record Message(string Name, string Signature, params string?[] Types);

    /// <summary>
    /// Array position is the opcode in both Requests and Events, so entries can't be reordered or
    /// skipped. In wl_surface, commit is the seventh request and therefore opcode 6, the number
    /// WaylandOutput sends.
    /// </summary>
    private sealed record Interface(string Name, int Version, Message[] Requests, Message[] Events);

    /// <summary>
    /// In a signature each letter is one argument, a leading digit is the version that introduced
    /// the message, and ? lets the object after it be null. For example, "no?ous" has five
    /// arguments (n, o, o, u, s) and so five types, with only the wl_output one nullable.
    /// </summary>
    private static readonly Interface[] Table =
    {
        new("wl_display", 1,
            new Message[] { new("sync", "n", "wl_callback"), new("get_registry", "n", "wl_registry") },
            new Message[] { new("error", "ous", null, null, null), new("delete_id", "u", (string?)null) }),
        new("wl_registry", 1,
            new Message[] { new("bind", "usun", null, null, null, null) },
            new Message[] { new("global", "usu", null, null, null), new("global_remove", "u", (string?)null) }),
        new("wl_callback", 1, Array.Empty<Message>(), new Message[] { new("done", "u", (string?)null) }),
        new("wl_compositor", 4,
            new Message[] { new("create_surface", "n", "wl_surface"), new("create_region", "n", "wl_region") },
            Array.Empty<Message>()),
        new("wl_surface", 4,
            new Message[]
            {
                new("destroy", ""), new("attach", "?oii", "wl_buffer", null, null), new("damage", "iiii", null, null, null, null),
                new("frame", "n", "wl_callback"), new("set_opaque_region", "?o", "wl_region"), new("set_input_region", "?o", "wl_region"),
                new("commit", ""), new("set_buffer_transform", "2i", (string?)null), new("set_buffer_scale", "3i", (string?)null),
                new("damage_buffer", "4iiii", null, null, null, null),
            },
            new Message[] { new("enter", "o", "wl_output"), new("leave", "o", "wl_output") }),
        new("wl_region", 1,
            new Message[] { new("destroy", ""), new("add", "iiii", null, null, null, null), new("subtract", "iiii", null, null, null, null) },
            Array.Empty<Message>()),
        new("wl_shm", 1,
            new Message[] { new("create_pool", "nhi", "wl_shm_pool", null, null) },
            new Message[] { new("format", "u", (string?)null) }),
        new("wl_shm_pool", 1,
            new Message[] { new("create_buffer", "niiiiu", "wl_buffer", null, null, null, null, null), new("destroy", ""), new("resize", "i", (string?)null) },
            Array.Empty<Message>()),
        new("wl_buffer", 1, new Message[] { new("destroy", "") }, new Message[] { new("release", "") }),
        new("wl_output", 4,
            new Message[] { new("release", "3") },
            new Message[]
            {
                new("geometry", "iiiiissi", null, null, null, null, null, null, null, null), new("mode", "uiii", null, null, null, null),
                new("done", "2"), new("scale", "2i", (string?)null), new("name", "4s", (string?)null), new("description", "4s", (string?)null),
            }),
        new("zwlr_layer_shell_v1", 4,
            new Message[] { new("get_layer_surface", "no?ous", "zwlr_layer_surface_v1", "wl_surface", "wl_output", null, null), new("destroy", "3") },
            Array.Empty<Message>()),
        new("zwlr_layer_surface_v1", 4,
            new Message[]
            {
                new("set_size", "uu", null, null), new("set_anchor", "u", (string?)null), new("set_exclusive_zone", "i", (string?)null),
                new("set_margin", "iiii", null, null, null, null), new("set_keyboard_interactivity", "u", (string?)null),
                new("get_popup", "o", (string?)null), new("ack_configure", "u", (string?)null), new("destroy", ""), new("set_layer", "2u", (string?)null),
            },
            new Message[] { new("configure", "uuu", null, null, null), new("closed", "") }),
        new("wp_viewporter", 1,
            new Message[] { new("destroy", ""), new("get_viewport", "no", "wp_viewport", "wl_surface") },
            Array.Empty<Message>()),
        new("wp_viewport", 1,
            new Message[] { new("destroy", ""), new("set_source", "ffff", null, null, null, null), new("set_destination", "ii", null, null) },
            Array.Empty<Message>()),
    };

    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below Table, which Build
    /// walks, and above the fields that look their addresses up in it.
    /// </summary>
    private static readonly Dictionary<string, nint> Built = Build();

    /// <summary>
    /// These lookups use the indexer, so a name missing from Table throws while the class
    /// initialises instead of yielding a zero pointer.
    /// </summary>
    public static readonly nint Display = Built["wl_display"];
    public static readonly nint Registry = Built["wl_registry"];
    public static readonly nint Callback = Built["wl_callback"];
    public static readonly nint Compositor = Built["wl_compositor"];
    public static readonly nint Surface = Built["wl_surface"];
    public static readonly nint Region = Built["wl_region"];
    public static readonly nint Shm = Built["wl_shm"];
    public static readonly nint ShmPool = Built["wl_shm_pool"];
    public static readonly nint Buffer = Built["wl_buffer"];
    public static readonly nint Output = Built["wl_output"];
    public static readonly nint LayerShell = Built["zwlr_layer_shell_v1"];
    public static readonly nint LayerSurface = Built["zwlr_layer_surface_v1"];
    public static readonly nint Viewporter = Built["wp_viewporter"];
    public static readonly nint Viewport = Built["wp_viewport"];

    /// <summary>The name libwayland compares when an object's type is checked, as the table has it.</summary>
    public static string NameOf(nint @interface) => Marshal.PtrToStringUTF8(*(nint*)@interface) ?? "";

    /// <summary>The highest version of <paramref name="interface"/> these tables describe.</summary>
    public static uint VersionOf(nint @interface) => (uint)*(int*)(@interface + 8);

    /// <summary>The number of arguments a signature carries (version digits and nullability marks are none).</summary>
    internal static int ArgumentCount(string signature) => signature.Count(char.IsLetter);

    /// <summary>
    /// "interface.message" for every request whose new object has no table here (libwayland would make a
    /// proxy of no known type): none but wl_registry.bind, whose type is given at the call.
    /// </summary>
    internal static IEnumerable<string> UntypedNewObjects() =>
        from i in Table
        from m in i.Requests
        let letters = m.Signature.Where(char.IsLetter).ToArray()
        from k in Enumerable.Range(0, letters.Length)
        where letters[k] == 'n' && (m.Types[k] is not { } t || !Built.ContainsKey(t))
        select $"{i.Name}.{m.Name}";

    /// <summary>
    /// Two passes are needed because messages refer to interfaces listed later: wl_surface's attach
    /// names wl_buffer, and in a single pass that type slot would be left 0.
    /// </summary>
    private static Dictionary<string, nint> Build()
    {
        // Keyed by interface name, so names in Table must be unique; a repeated one would replace
        // the earlier block's address.
        var all = new Dictionary<string, nint>();
        // Interfaces point at each other, so every one has its place before any message is written.
        foreach (var i in Table) all[i.Name] = (nint)NativeMemory.AllocZeroed(InterfaceSize);
        foreach (var i in Table)
        {
            // The offsets follow the C layout: name at 0, version at 8, method count at 12,
            // methods at 16, event count at 24 and events at 32. Bytes 28 to 31 are padding that
            // aligns the last pointer.
            var p = (byte*)all[i.Name];
            *(nint*)p = Utf8(i.Name);
            *(int*)(p + 8) = i.Version;
            *(int*)(p + 12) = i.Requests.Length;
            *(nint*)(p + 16) = Messages(i.Requests, all);
            *(int*)(p + 24) = i.Events.Length;
            *(nint*)(p + 32) = Messages(i.Events, all);
        }
        return all;
    }

    /// <summary>
    /// Writes one contiguous wl_message array and returns its address. The interface blocks in all
    /// must already be allocated, though they need not be filled, since only their addresses are
    /// stored.
    /// </summary>
    private static nint Messages(Message[] messages, Dictionary<string, nint> all)
    {
        // An interface without messages gets a null array, paired with the count of 0 that Build
        // writes beside it.
        if (messages.Length == 0) return 0;
        var block = (byte*)NativeMemory.AllocZeroed((nuint)(messages.Length * MessageSize));
        for (var m = 0; m < messages.Length; m++)
        {
            var message = messages[m];
            var count = ArgumentCount(message.Signature);
            // libwayland indexes the types by argument, so a short list would shift or drop types
            // without notice. The exception surfaces as a failed type initialisation on first use
            // of the class.
            if (message.Types.Length != count)
                throw new InvalidOperationException($"{message.Name} has {count} arguments but {message.Types.Length} types.");
            // At least one slot is allocated, so a message without arguments, such as commit,
            // still has a valid types pointer.
            var types = (nint*)NativeMemory.AllocZeroed((nuint)(Math.Max(1, count) * sizeof(nint)));
            // A null type and a name absent from the table both end up as 0, without an error
            // here; UntypedNewObjects finds those that belong to new objects in requests.
            for (var t = 0; t < count; t++)
                types[t] = message.Types[t] is { } name && all.TryGetValue(name, out var type) ? type : 0;
            // Entries are 24 bytes apart, so message 6 starts at byte 144.
            var entry = block + m * MessageSize;
            *(nint*)entry = Utf8(message.Name);
            *(nint*)(entry + 8) = Utf8(message.Signature);
            *(nint*)(entry + 16) = (nint)types;
        }
        return (nint)block;
    }

    /// <summary>
    /// The copy ends in a NUL, as C expects, and must not be freed while libwayland can still read
    /// the tables that point to it.
    /// </summary>
    private static nint Utf8(string text) => Marshal.StringToCoTaskMemUTF8(text);
}
