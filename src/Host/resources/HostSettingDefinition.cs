/*
 * Describes one setting and turns candidate text into storable text. HostSettings.Apply calls
 * Validate first and stores the result of Normalise only when that returned null. The environment
 * name is derived once from the key, and an instance does not change after construction.
 */
using System.Globalization;

namespace QV.Core
{
    /// <summary>One host setting: its key, default, how it is checked and whether it is secret.</summary>
    public sealed class HostSettingDefinition
    {
        private readonly Func<string, string> validate;

        public HostSettingDefinition(string key, string defaultValue, bool secret, Func<string, string> validate)
        {
            ArgumentException.ThrowIfNullOrEmpty(key, nameof(key));
            Key = key;
            // The default skips the check, so a flag's default must already read "true" or
            // "false".
            DefaultValue = defaultValue ?? string.Empty;
            Secret = secret;
            this.validate = validate;
            EnvironmentName = HostSettings.EnvironmentPrefix + ToUpperSnake(key);
        }

        public string Key { get; }
        public string DefaultValue { get; }
        public bool Secret { get; }

        /// <summary>The environment variable that overrides this setting.</summary>
        public string EnvironmentName { get; }

        /// <summary>Null when the value is acceptable, else why not (never quoting the value).</summary>
        public string Validate(string value)
        {
            // Refusing null here lets the checks read value.Length directly; a setting without a
            // check accepts any other text, even empty.
            if (value == null)
            {
                return "is missing";
            }
            return validate?.Invoke(value);
        }

        /// <summary>The stored form of an accepted value (flags as "true"/"false").</summary>
        public string Normalise(string value)
        {
            // Flags are recognised by delegate equality, so a lambda wrapping Flag would leave "1"
            // unconverted, while HostSettings compares with exactly "true".
            if (validate == HostSettingKeys.Flag)
            {
                return IsTrue(value) ? "true" : "false";
            }
            return value;
        }

        internal static bool IsTrue(string value) =>
            value == "1" || string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);

        internal static bool IsFalse(string value) =>
            value == "0" || string.Equals(value, "false", StringComparison.OrdinalIgnoreCase);

        private static string ToUpperSnake(string key)
        {
            var chars = new List<char>(key.Length + 8);
            for (var i = 0; i < key.Length; i++)
            {
                var c = key[i];
                // A capital starts a word after a lower-case letter, or when it ends a run of
                // capitals before one: "DevServicePort" gives DEV_SERVICE_PORT, "XMLFile" gives
                // XML_FILE.
                var boundary = i > 0 && char.IsUpper(c) && (char.IsLower(key[i - 1]) || (i + 1 < key.Length && char.IsLower(key[i + 1]) && char.IsUpper(key[i - 1])));
                // Only the first digit of a run gets a separator: "ApiHost9007" gives
                // API_HOST_9007.
                var digitBoundary = i > 0 && char.IsDigit(c) && !char.IsDigit(key[i - 1]);
                if (boundary || digitBoundary)
                {
                    chars.Add('_');
                }
                chars.Add(char.ToUpper(c, CultureInfo.InvariantCulture));
            }
            return new string(chars.ToArray());
        }
    }
}
