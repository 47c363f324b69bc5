using Tmds.DBus.Protocol;
using Veltrane.Testing.Bus;

// A desktop session for whole-process measurements: a private bus on which this process is the login
// manager, the screen saver and UPower. It prints the bus's address, then takes one command a line
// on its input ("lock", "unlock", "saver on", "saver off", "battery on", "battery off") and answers
// each with "ok"; end of input ends it and its bus (killed instead, it leaves the bus's daemon behind).
const string SessionPath = "/org/freedesktop/login1/session/_1";
const string LoginSession = "org.freedesktop.login1.Session";
const string ScreenSaver = "org.freedesktop.ScreenSaver";
const string UPower = "org.freedesktop.UPower";
const string UPowerPath = "/org/freedesktop/UPower";

PrivateBus bus;
try
{
    bus = await PrivateBus.StartAsync();
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("veltrane-session-stand-in: " + e.Message);
    return 1;
}
await using var _ = bus;
bus.AnswerSessionPath(SessionPath);
bus.AnswerProperty(UPowerPath, UPower, "OnBattery", false);
foreach (var name in new[] { "org.freedesktop.login1", ScreenSaver, UPower }) await bus.OwnAsync(name);
Console.WriteLine(bus.Address);

while (Console.ReadLine() is { } line)
{
    switch (line.Trim())
    {
        case "lock": bus.Signal(SessionPath, LoginSession, "Lock"); break;
        case "unlock": bus.Signal(SessionPath, LoginSession, "Unlock"); break;
        case "saver on": bus.ScreenSaverActive(true); break;
        case "saver off": bus.ScreenSaverActive(false); break;
        case "battery on": bus.PropertyChanged(UPowerPath, UPower, "OnBattery", true); break;
        case "battery off": bus.PropertyChanged(UPowerPath, UPower, "OnBattery", false); break;
        default:
            Console.WriteLine("unknown: " + line);
            continue;
    }
    Console.WriteLine("ok");
}
return 0;
