using System.Text;
using Engine;

namespace App.Build
{
    /// <summary>
    /// The build revision written into the app's built-in resources at build time (resource
    /// "deploygate-info": {"results":{"revision":N}}) and read back at run time.
    /// </summary>
    [Serializable]
    public class DeployGateInfo
    {
        private const string RESOURCE_FILE_NAME = "deploygate-info";

        public Results results;

        public DeployGateInfo() { results = new Results(); }

        [Serializable]
        public class Results
        {
            public int revision;
        }

        /// <summary>Reads the built-in resource; a build without it yields revision 0 and an error line.</summary>
        public static DeployGateInfo Load()
        {
            var asset = Resources.Load(RESOURCE_FILE_NAME);
            if (asset == null)
            {
                Log.Error("The build-revision resource is missing from this build; revision 0 is reported.");
                return new DeployGateInfo();
            }
            return JsonRecord.FromJson<DeployGateInfo>(asset.text.Trim()) ?? new DeployGateInfo();
        }

        /// <summary>
        /// Build-time operation: writes the compact JSON of <paramref name="info"/> and one line end to
        /// "Assets/Resources/deploygate-info.txt" under the current folder (the app's project folder).
        /// </summary>
        public static void Save(DeployGateInfo info)
        {
            var path = PathUtility.Combine("Assets/Resources", RESOURCE_FILE_NAME + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, JsonRecord.ToJson(info) + "\n", new UTF8Encoding(false));
        }
    }
}
