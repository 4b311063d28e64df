using System.Globalization;
using App.Common.WebView;
using Platform.Sdk;

namespace App.Common.Action
{
    /// <summary>
    /// "firebaseLogEvent": logs an analytics event with typed parameters, in the order sent.
    /// "long" values are read as 64-bit integers (blanks around and a leading sign allowed),
    /// "double" values as 64-bit floating-point numbers (sign, decimal point, exponent and group
    /// separators allowed); any other type, compared exactly, is a text. Numbers are read in the
    /// invariant culture, whatever the machine's language: "1.5" is one and a half everywhere.
    /// A value that does not convert drops the whole event with an error.
    /// </summary>
    public class Action_FirebaseLogEvent : ActionBase<Action_FirebaseLogEvent.Param>
    {
        [Serializable]
        public class Param
        {
            public string? name;
            public List<LogParam> @params = null!;

            [Serializable]
            public class LogParam
            {
                public string? paramType;
                public string? paramName;
                public string? paramValue;
            }
        }

        private static readonly CultureInfo NumberCulture = CultureInfo.InvariantCulture;

        protected override string name => "firebaseLogEvent";

        protected override void Run(Param prm, AppWebViewObject? webView)
        {
            var parameters = new List<AnalyticsParameter>();
            if (prm.@params != null)
            {
                foreach (var p in prm.@params)
                {
                    if (p == null) continue;
                    if (p.paramType == "long")
                        parameters.Add(new AnalyticsParameter(p.paramName, long.Parse(Value(p), NumberStyles.Integer, NumberCulture)));
                    else if (p.paramType == "double")
                        parameters.Add(new AnalyticsParameter(p.paramName, double.Parse(Value(p), NumberStyles.Float | NumberStyles.AllowThousands, NumberCulture)));
                    else
                        parameters.Add(new AnalyticsParameter(p.paramName, p.paramValue));
                }
            }
            if (parameters.Count == 0) Analytics.LogEvent(prm.name);
            else Analytics.LogEvent(prm.name, parameters.ToArray());
        }

        // A number parameter without a value cannot be read: the same failure as parsing no text.
        private static string Value(Param.LogParam p) => p.paramValue ?? throw new ArgumentNullException(nameof(p.paramValue));
    }
}
