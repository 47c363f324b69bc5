/*
 * Serves two D-Bus object paths, one for the icon and one for its menu, on a connection the caller
 * hands in. StartAsync sets up the handlers, the name, the watch and the first registration; from
 * then on the panel drives the code through HandleItemAsync and HandleMenuAsync, which dispatch on
 * interface and member. State is pulled, not pushed: Refresh only raises the revision and sends
 * signals, and the replies ask `_paused` when the panel reads again. The owner must therefore
 * change its state before it calls Refresh. Clicks leave through `_clicked` as TrayMenu ids.
 */
using System.Globalization;
using Tmds.DBus.Protocol;

namespace Veltrane.Desktop.Control;

/// <summary>
/// The wallpaper's tray icon: a StatusNotifierItem with a com.canonical.dbusmenu menu (Settings,
/// Pause or Resume, Stop) on the session bus, registered with the StatusNotifierWatcher whenever one
/// is there, at start or later (a panel restarted). A click on the icon opens the settings; the
/// middle button pauses or resumes. Menu events and activations are taken only from this user's callers.
/// </summary>
public sealed class StatusNotifierTray : IDisposable
{
    public const string ItemPath = "/StatusNotifierItem";
    public const string MenuPath = "/MenuBar";
    public const string ItemInterface = "org.kde.StatusNotifierItem";
    public const string MenuInterface = "com.canonical.dbusmenu";
    public const string Watcher = "org.kde.StatusNotifierWatcher";
    public const string WatcherPath = "/StatusNotifierWatcher";
    private const string Properties = "org.freedesktop.DBus.Properties";
    private const string Bus = "org.freedesktop.DBus";
    private const int IconSize = 22;

    private readonly DBusConnection _bus;
    private readonly Func<bool> _paused;
    private readonly Action<int> _clicked;
    private readonly Action<string> _note;
    private readonly string _name;
    /// <summary>
    /// Null until StartAsync has its signal watch in place, hence the null check in Dispose.
    /// </summary>
    private IDisposable? _watch;
    /// <summary>
    /// Layout version sent with LayoutUpdated and GetLayout. Refresh may run on any thread while a
    /// GetLayout is answered, so it is changed and read only through Interlocked and Volatile.
    /// </summary>
    private uint _revision = 1;
    /// <summary>
    /// 0 while live, 1 once disposed; an int so that Interlocked.Exchange lets a single Dispose
    /// call through.
    /// </summary>
    private int _disposed;

    private StatusNotifierTray(DBusConnection bus, Func<bool> paused, Action<int> clicked, Action<string> note)
    {
        _bus = bus;
        _paused = paused;
        _clicked = clicked;
        _note = note;
        // The process id keeps the names of two running processes apart: process 4321 gets
        // org.kde.StatusNotifierItem-4321-1.
        _name = string.Create(CultureInfo.InvariantCulture, $"org.kde.StatusNotifierItem-{Environment.ProcessId}-1");
    }

    /// <summary>The item's own bus name, the one given to the watcher.</summary>
    public string ServiceName => _name;

    /// <summary>
    /// Puts the icon on <paramref name="bus"/>: <paramref name="paused"/> tells the state the menu
    /// shows, <paramref name="clicked"/> hears a menu item's id on the bus's thread.
    /// </summary>
    public static async Task<StatusNotifierTray> StartAsync(DBusConnection bus, Func<bool> paused, Action<int> clicked, Action<string> note)
    {
        var tray = new StatusNotifierTray(bus, paused, clicked, note);
        // Both handlers go in before the name is requested and announced, so a panel that reacts
        // to the name at once finds the methods there.
        bus.AddMethodHandler(new Handler(ItemPath, tray.HandleItemAsync));
        bus.AddMethodHandler(new Handler(MenuPath, tray.HandleMenuAsync));
        await bus.RequestNameAsync(tray._name, RequestNameOptions.None).ConfigureAwait(false);
        // The watch starts before the first registration. The other way round, a watcher appearing
        // between the two steps would be missed, and the icon would stay away until the watcher's
        // next restart.
        tray._watch = await bus.WatchSignalAsync(Bus, "/org/freedesktop/DBus", Bus, "NameOwnerChanged",
            static (m, _) =>
            {
                var r = m.GetBodyReader();
                var name = r.ReadString();
                // The signal's body is name, old owner, new owner. The old owner is read only to
                // move the reader on to the new one.
                r.ReadString();
                return (name, owner: r.ReadString());
            },
            change =>
            {
                // An empty new owner means the watcher has left the bus, so only a non-empty one
                // leads to a registration. The task is not awaited; when no watcher answers,
                // RegisterAsync gives false instead of throwing, and the next owner change tries
                // again.
                if (change.HasValue && change.Value.name == Watcher && change.Value.owner.Length > 0) _ = tray.RegisterAsync();
            }, ObserverFlags.None, false, null).ConfigureAwait(false);
        if (!await tray.RegisterAsync().ConfigureAwait(false))
            note("TRAY : no status notifier watcher on the session bus; the icon shows once a panel offers one");
        return tray;
    }

    /// <summary>
    /// Gives the item's bus name to the watcher and tells whether it was accepted. A D-Bus failure,
    /// such as no watcher on the bus, becomes false, since the tray can run without a panel and
    /// register later.
    /// </summary>
    private async Task<bool> RegisterAsync()
    {
        try
        {
            MessageBuffer call;
            using (var writer = _bus.GetMessageWriter())
            {
                // NoAutoStart keeps the bus from launching a watcher just to take this call;
                // without a running one the call fails and the method returns false.
                writer.WriteMethodCallHeader(Watcher, WatcherPath, Watcher, "RegisterStatusNotifierItem", "s", MessageFlags.NoAutoStart);
                writer.WriteString(_name);
                call = writer.CreateMessage();
            }
            await _bus.CallMethodAsync(call).ConfigureAwait(false);
            _note("TRAY : registered " + _name + " with the status notifier watcher");
            return true;
        }
        catch (DBusExceptionBase)
        {
            return false;
        }
    }

    /// <summary>Tells the panel the state changed, so it shows Pause or Resume; any thread.</summary>
    public void Refresh()
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        // The signal carries the value this call produced, not a later read of the field, which
        // another thread may have raised meanwhile. The first Refresh turns 1 into 2 and announces
        // 2.
        var revision = Interlocked.Increment(ref _revision);
        Signal(MenuPath, MenuInterface, "LayoutUpdated", "ui", (ref MessageWriter w) =>
        {
            w.WriteUInt32(revision);
            // The parent whose layout changed: 0 is the root, so the panel fetches the whole menu
            // again.
            w.WriteInt32(0);
        });
        // The tooltip says Paused or Playing, so it goes stale together with the menu label. The
        // signal has no body; the panel reads the ToolTip property again.
        Signal(ItemPath, ItemInterface, "NewToolTip", null, null);
    }

    /// <summary>
    /// A delegate of its own because Action cannot take a ref parameter, and the writer must be
    /// passed by ref for the body's writes to reach the caller's copy.
    /// </summary>
    private delegate void Body(ref MessageWriter writer);

    /// <summary>
    /// Builds and sends one reply; what `body` writes must match `signature` in types and order.
    /// The writer is disposed in a finally block rather than by a using declaration, because a
    /// using variable cannot be passed by ref.
    /// </summary>
    private static void Reply(MethodContext context, string? signature, Body body)
    {
        var writer = context.CreateReplyWriter(signature);
        try
        {
            body(ref writer);
            context.Reply(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    private void Signal(string path, string iface, string member, string? signature, Body? body)
    {
        var writer = _bus.GetMessageWriter();
        try
        {
            // The null destination makes this a broadcast, so the code need not know which
            // connection is the panel.
            writer.WriteSignalHeader(null, path, iface, member, signature);
            body?.Invoke(ref writer);
            // The result is not looked at: Refresh does not learn whether the signal went out.
            _bus.TrySendMessage(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// Asks the bus which user owns the sending connection and compares it with this process's
    /// user. On false the AccessDenied reply has already been sent, so callers must return without
    /// replying again. A sender that left before the question was answered also ends in false.
    /// </summary>
    private async ValueTask<bool> FromThisUserAsync(MethodContext context)
    {
        try
        {
            var user = await WallpaperControl.CallerUserAsync(_bus, context.Request.SenderAsString ?? "").ConfigureAwait(false);
            if (user == ControlSocket.ThisUser) return true;
            _note("TRAY : refused a caller running as user " + user.ToString(CultureInfo.InvariantCulture));
        }
        catch (DBusErrorReplyException)
        {
            // Gone before it could be asked about.
        }
        context.ReplyError("org.freedesktop.DBus.Error.AccessDenied", "Only the wallpaper's own user may use its tray icon.");
        return false;
    }

    private async ValueTask HandleItemAsync(MethodContext context)
    {
        var request = context.Request;
        var iface = request.InterfaceAsString;
        var member = request.MemberAsString;
        if (iface == Properties)
        {
            // Property calls arrive on the item's own path under the standard Properties
            // interface, so they are split off before the item's own methods are looked at.
            HandleProperties(context, ItemInterface, WriteItemProperty, ItemPropertyNames);
            return;
        }
        if (iface != ItemInterface)
        {
            context.ReplyUnknownMethodError();
            return;
        }
        switch (member)
        {
            case "Activate" or "SecondaryActivate":
                if (!await FromThisUserAsync(context).ConfigureAwait(false)) return;
                _clicked(member == "Activate" ? TrayMenu.Settings : TrayMenu.PauseOrResume);
                break;
            // Accepted without effect: the break leads to the empty reply below, so the panel gets
            // a normal answer instead of an unknown method error.
            case "ContextMenu" or "Scroll":
                break;
            default:
                context.ReplyUnknownMethodError();
                return;
        }
        if (!context.NoReplyExpected) Reply(context, null, static (ref MessageWriter _) => { });
    }

    /// <summary>
    /// The names Get accepts and GetAll lists. Each needs a case in WriteItemProperty: a name
    /// without one would pass the check in HandleProperties and then leave its variant unwritten,
    /// which spoils the message.
    /// </summary>
    private static readonly string[] ItemPropertyNames = { "Category", "Id", "Title", "Status", "WindowId", "IconName", "IconPixmap", "ToolTip", "ItemIsMenu", "Menu" };

    /// <summary>
    /// Writes one property as a variant, that is a signature followed by the value. The
    /// WriteVariant helpers do both; IconPixmap and ToolTip write the signature by hand, and the
    /// writes after it must follow it field by field.
    /// </summary>
    private void WriteItemProperty(ref MessageWriter w, string name)
    {
        var paused = _paused();
        switch (name)
        {
            case "Category": w.WriteVariantString("ApplicationStatus"); break;
            case "Id": w.WriteVariantString("veltrane"); break;
            case "Title": w.WriteVariantString("Veltrane wallpaper"); break;
            case "Status": w.WriteVariantString("Active"); break;
            case "WindowId": w.WriteVariantInt32(0); break;
            case "IconName": w.WriteVariantString("preferences-desktop-wallpaper"); break;
            case "IconPixmap":
                w.WriteSignature("a(iiay)");
                WritePixmaps(ref w);
                break;
            case "ToolTip":
                w.WriteSignature("(sa(iiay)ss)");
                w.WriteStructureStart();
                w.WriteString("");
                WritePixmaps(ref w);
                w.WriteString("Veltrane wallpaper");
                w.WriteString(paused ? "Paused" : "Playing");
                break;
            case "ItemIsMenu": w.WriteVariantBool(false); break;
            case "Menu": w.WriteVariantObjectPath(MenuPath); break;
        }
    }

    // A small ring in the wallpaper's accent, drawn here so the icon shows without an icon theme.
    private static void WritePixmaps(ref MessageWriter w)
    {
        // The array holds a single picture: width, height, then 22 * 22 * 4 = 1936 bytes of
        // pixels. ToolTip embeds the same array, so a change of shape here must be made in both
        // signatures.
        var array = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        w.WriteInt32(IconSize);
        w.WriteInt32(IconSize);
        w.WriteArray(IconPixels.Value);
        w.WriteArrayEnd(array);
    }

    /// <summary>
    /// Drawn at first use and then shared by all replies, so the array must not be written to
    /// afterwards.
    /// </summary>
    private static readonly Lazy<byte[]> IconPixels = new(() =>
    {
        // ARGB32 in network byte order, row after row.
        var pixels = new byte[IconSize * IconSize * 4];
        // With 22 pixels, numbered 0 to 21, the middle lies between two of them, at 10.5.
        var centre = (IconSize - 1) / 2f;
        for (var y = 0; y < IconSize; y++)
            for (var x = 0; x < IconSize; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                // Opacity peaks at 7.5 pixels from the centre and fades to nothing 2.5 pixels to
                // either side, which leaves a hole within 5 and clear corners beyond 10. Pixel
                // (10, 3) lies about 7.52 away and gets alpha 253; pixel (10, 10) lies about 0.71
                // away, comes out negative and is clamped to 0.
                var alpha = Math.Clamp(1f - Math.Abs(d - 7.5f) / 2.5f, 0f, 1f);
                var i = (y * IconSize + x) * 4;
                pixels[i] = (byte)(alpha * 255);
                pixels[i + 1] = 0x7C;
                pixels[i + 2] = 0x5C;
                pixels[i + 3] = 0xFF;
            }
        return pixels;
    });

    private delegate void PropertyWriter(ref MessageWriter writer, string name);

    /// <summary>
    /// Answers Get and GetAll for both the icon and the menu; the caller supplies the interface,
    /// the writer and the list of names, which must agree with each other.
    /// </summary>
    private static void HandleProperties(MethodContext context, string iface, PropertyWriter write, string[] names)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Get":
            {
                var asked = reader.ReadString();
                var name = reader.ReadString();
                // Checked before the reply is begun, because `write` puts nothing in the message
                // for a name it does not know.
                if (asked != iface || Array.IndexOf(names, name) < 0)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", "No property " + name + ".");
                    return;
                }
                Reply(context, "v", (ref MessageWriter w) =>
                {
                    write(ref w, name);
                });
                return;
            }
            case "GetAll":
            {
                var asked = reader.ReadString();
                Reply(context, "a{sv}", (ref MessageWriter w) =>
                {
                    var dict = w.WriteDictionaryStart();
                    // Another interface's name yields an empty dictionary here, whereas Get
                    // answers it with an error.
                    if (asked == iface)
                        foreach (var name in names)
                        {
                            w.WriteDictionaryEntryStart();
                            w.WriteString(name);
                            write(ref w, name);
                        }
                    w.WriteDictionaryEnd(dict);
                });
                return;
            }
            // Set lands here, and so does any other member of the Properties interface.
            default:
                context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "The tray's properties are read-only.");
                return;
        }
    }

    private static readonly string[] MenuPropertyNames = { "Version", "TextDirection", "Status", "IconThemePath" };

    private static void WriteMenuProperty(ref MessageWriter w, string name)
    {
        switch (name)
        {
            case "Version": w.WriteVariantUInt32(3); break;
            case "TextDirection": w.WriteVariantString("ltr"); break;
            case "Status": w.WriteVariantString("normal"); break;
            case "IconThemePath":
                w.WriteSignature("as");
                w.WriteArray(Array.Empty<string>());
                break;
        }
    }

    private async ValueTask HandleMenuAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString == Properties)
        {
            HandleProperties(context, MenuInterface, WriteMenuProperty, MenuPropertyNames);
            return;
        }
        if (request.InterfaceAsString != MenuInterface)
        {
            context.ReplyUnknownMethodError();
            return;
        }
        // Taken once per request, so the label and the ids checked below come from one reading of
        // the paused state.
        var items = TrayMenu.Items(_paused());
        switch (request.MemberAsString)
        {
            case "GetLayout":
            {
                var r = request.GetBodyReader();
                // Only the parent id is read; the depth and property names that follow it in the
                // call are left alone, as the menu is one level deep and an item carries a single
                // property.
                var parent = r.ReadInt32();
                Reply(context, "u(ia{sv}av)", (ref MessageWriter w) =>
                {
                    w.WriteUInt32(Volatile.Read(ref _revision));
                    if (parent == 0) WriteRoot(ref w, items);
                    else WriteItem(ref w, items.FirstOrDefault(i => i.Id == parent));
                });
                return;
            }
            case "GetGroupProperties":
            {
                var ids = request.GetBodyReader().ReadArrayOfInt32();
                Reply(context, "a(ia{sv})", (ref MessageWriter w) =>
                {
                    var array = w.WriteArrayStart(DBusType.Struct);
                    foreach (var item in items)
                    {
                        // An empty id list asks for all items. With ids 2 and 9 only item 2 is
                        // returned, since the loop walks the menu and not the request.
                        if (ids.Length > 0 && Array.IndexOf(ids, item.Id) < 0) continue;
                        w.WriteStructureStart();
                        w.WriteInt32(item.Id);
                        WriteItemProperties(ref w, item);
                    }
                    w.WriteArrayEnd(array);
                });
                return;
            }
            case "Event":
            {
                var r = request.GetBodyReader();
                var id = r.ReadInt32();
                var kind = r.ReadString();
                // Other event kinds, ids not in the menu and the separator (3) skip the click but
                // still get the empty reply.
                if (kind == "clicked" && items.Any(i => i.Id == id && !i.IsSeparator))
                {
                    if (!await FromThisUserAsync(context).ConfigureAwait(false)) return;
                    _clicked(id);
                }
                if (!context.NoReplyExpected) Reply(context, null, static (ref MessageWriter _) => { });
                return;
            }
            case "AboutToShow":
            {
                Reply(context, "b", (ref MessageWriter w) =>
                {
                    // False tells the panel that the menu needs no update before it opens; changes
                    // are announced by Refresh instead.
                    w.WriteBool(false);
                });
                return;
            }
            default:
                context.ReplyUnknownMethodError();
                return;
        }
    }

    private static void WriteRoot(ref MessageWriter w, (int Id, string Label, bool IsSeparator)[] items)
    {
        w.WriteStructureStart();
        w.WriteInt32(0);
        var dict = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("children-display");
        w.WriteVariantString("submenu");
        w.WriteDictionaryEnd(dict);
        var children = w.WriteArrayStart(DBusType.Variant);
        foreach (var item in items)
        {
            // Children travel as variants, so each needs its signature first. It is written here
            // and not in WriteItem, because GetLayout also calls WriteItem directly, where the
            // reply's own signature already covers the structure.
            w.WriteSignature("(ia{sv}av)");
            WriteItem(ref w, item);
        }
        w.WriteArrayEnd(children);
    }

    private static void WriteItem(ref MessageWriter w, (int Id, string Label, bool IsSeparator) item)
    {
        w.WriteStructureStart();
        w.WriteInt32(item.Id);
        WriteItemProperties(ref w, item);
        // Items have no submenu, but the signature demands the child array, so an empty one is
        // written.
        var none = w.WriteArrayStart(DBusType.Variant);
        w.WriteArrayEnd(none);
    }

    /// <summary>
    /// Writes a dictionary with exactly one entry, the type for a separator or the label otherwise.
    /// GetLayout and GetGroupProperties both use it, so the two describe an item alike.
    /// </summary>
    private static void WriteItemProperties(ref MessageWriter w, (int Id, string Label, bool IsSeparator) item)
    {
        var dict = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        if (item.IsSeparator)
        {
            w.WriteString("type");
            w.WriteVariantString("separator");
        }
        else
        {
            w.WriteString("label");
            w.WriteVariantString(item.Label);
        }
        w.WriteDictionaryEnd(dict);
    }

    /// <summary>
    /// Ends the watch, so a returning watcher no longer triggers a registration, and turns Refresh
    /// into a no-op. The connection came from the caller and is not closed here.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _watch?.Dispose();
    }

    /// <summary>
    /// Ties one object path to one method of the tray; paths below it are not served.
    /// </summary>
    private sealed class Handler(string path, Func<MethodContext, ValueTask> handle) : IPathMethodHandler
    {
        public string Path => path;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context) => handle(context);
    }
}
