using KrelSDK;
using Tarn.Client.Desktop;
using TarnEngine;

// Reads one key of the client's protected store as a fresh start of the client would, choosing the
// keyring or the encrypted file the client's way. Prints the value and the kind of store on two lines;
// exits 3 when the key holds nothing.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: ProtectedStoreProbe DATA_ROOT KEY");
    return 2;
}

Application.dataRoot = args[0];
FreedesktopServices.Install();
var store = KrelUtils.ProtectedStore;
var value = store.Read(args[1]);
Console.WriteLine(value ?? "");
Console.WriteLine(store.GetType().Name);
return value is null ? 3 : 0;
