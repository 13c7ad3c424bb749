/*
 * Makes sure the folder named by the single argument holds a development key pair, and reports
 * only a newly made one.
 */
using Pack;

if (args.Length != 1)
{
    Console.Error.WriteLine("DevKeys FOLDER: makes the development key pair in FOLDER unless it has one.");
    return 2;
}

using (DevKeys.LoadOrCreate(args[0], out bool created))
{
    if (created)
        Console.WriteLine("Made the development key pair in " + Path.GetFullPath(args[0]));
}

return 0;
