using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Veltrane.Desktop.Host;

/// <summary>
/// Who owns each followed well-known name on one connection, kept current from the bus's own
/// NameOwnerChanged signals, so a signal is believed only when its sender owns the service's name.
/// The bus sends the owner change before any signal of the new owner, and one connection reads its
/// messages in order, so the check never lags behind the signals it guards.
/// </summary>
internal sealed class BusNameOwners : IDisposable
{
    private const string Bus = "org.freedesktop.DBus";

    private readonly ConcurrentDictionary<string, string> _owners = new(StringComparer.Ordinal);
    private readonly HashSet<string> _followed;
    private IDisposable? _watch;

    private BusNameOwners(IEnumerable<string> names) => _followed = new HashSet<string>(names, StringComparer.Ordinal);

    public static async Task<BusNameOwners> FollowAsync(DBusConnection connection, params string[] names)
    {
        var owners = new BusNameOwners(names);
        owners._watch = await connection.WatchSignalAsync(null, "/org/freedesktop/DBus", Bus, "NameOwnerChanged",
            static (m, state) =>
            {
                var self = (BusNameOwners)state!;
                if (m.SenderAsString != Bus) return false;
                var r = m.GetBodyReader();
                var name = r.ReadString();
                r.ReadString();
                var owner = r.ReadString();
                if (!self._followed.Contains(name)) return false;
                if (owner.Length == 0) self._owners.TryRemove(name, out _);
                else self._owners[name] = owner;
                return true;
            },
            static _ => { }, ObserverFlags.None, false, owners).ConfigureAwait(false);
        foreach (var name in names)
        {
            try
            {
                MessageBuffer call;
                using (var writer = connection.GetMessageWriter())
                {
                    writer.WriteMethodCallHeader(Bus, "/org/freedesktop/DBus", Bus, "GetNameOwner", "s", MessageFlags.None);
                    writer.WriteString(name);
                    call = writer.CreateMessage();
                }
                var owner = await connection.CallMethodAsync(call, static (m, _) => m.GetBodyReader().ReadString(), null).ConfigureAwait(false);
                // A change seen while asking is newer than the answer.
                owners._owners.TryAdd(name, owner);
            }
            catch (DBusErrorReplyException)
            {
                // Not owned now; NameOwnerChanged will say when it is.
            }
        }
        return owners;
    }

    /// <summary>Whether the message comes from the current owner of <paramref name="name"/>.</summary>
    public bool IsFrom(Message message, string name) =>
        _owners.TryGetValue(name, out var owner) && message.SenderAsString == owner;

    public void Dispose() => _watch?.Dispose();
}
