using System.Text;
using TrapDummy.Engine;
using TrapDummy.Engine.Stores;

// Usage: TrapDummy.StoreKillChild <data folder>
// Continues the counter found in the save file and saves it again and again; after each save has returned
// it prints the value, so whatever the parent reads was acknowledged by the store.
Log.EchoToConsole = false;
DataPaths.Root = args[0];
int counter = SaveFile.Load("counter", 0);
if (!SaveFile.KeyExists("padding")) SaveFile.Save("padding", new string('x', 8000));
var output = Console.OpenStandardOutput();
while (true)
{
    counter++;
    SaveFile.Save("counter", counter);
    output.Write(Encoding.ASCII.GetBytes(counter + "\n"));
    output.Flush();
}
