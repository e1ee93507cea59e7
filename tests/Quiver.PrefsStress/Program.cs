using Quiver.Engine;
using Quiver.PrefsStress;

// usage: Quiver.PrefsStress FOLDER
// Saves the preference store in FOLDER over and over with new values; prints "ready N" once
// the first save has landed, then keeps saving until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Quiver.PrefsStress FOLDER");
    return 2;
}
Log.WriteToConsole = false;
var store = new FilePrefsStore(args[0]);
int n = StressSave.Check(store, out var last) is null ? last : 0;
bool announced = false;
while (true)
{
    n++;
    StressSave.Write(store, n);
    if (!store.Save())
    {
        Console.Error.WriteLine("save failed");
        return 1;
    }
    if (!announced)
    {
        Console.Out.WriteLine($"ready {n}");
        Console.Out.Flush();
        announced = true;
    }
}
