using App.Build;

// Stamps a build revision for a release build: run in the app's project folder (src/App),
//   dotnet run --project ../../tools/BuildInfo -- 57
// It writes Assets/Resources/deploygate-info.txt, which the next build embeds in place of the commit count.
if (args.Length != 1 || !int.TryParse(args[0], out var revision) || revision < 0)
{
    Console.Error.WriteLine("usage: BuildInfo <revision>   (run in src/App)");
    return 2;
}
DeployGateInfo.Save(new DeployGateInfo { results = new DeployGateInfo.Results { revision = revision } });
Console.WriteLine($"Assets/Resources/deploygate-info.txt: revision {revision}");
return 0;
