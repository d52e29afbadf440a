using System.Globalization;
using Npgsql;

namespace QuorelCode.AssistServer;

/// <summary>
/// What <c>--db</c> names: an SQLite file, or a PostgreSQL database given as
/// <c>postgresql://USER@HOST:PORT/DB</c> or as an Npgsql connection string. The password never comes
/// with it (a command line is visible to every user of the machine): it is read from PGPASSWORD or
/// from a file.
/// </summary>
internal sealed class DatabaseTarget
{
    // URL query parameters passed on, as libpq names them, with the Npgsql keyword each maps to.
    private static readonly Dictionary<string, string> UrlParameters = new(StringComparer.Ordinal)
    {
        ["sslmode"] = "SSL Mode",
        ["connect_timeout"] = "Timeout",
        ["application_name"] = "Application Name",
        ["options"] = "Options",
    };

    private DatabaseTarget(string? path, NpgsqlConnectionStringBuilder? postgres)
    {
        SqlitePath = path;
        Postgres = postgres;
    }

    /// <summary>The SQLite file, or null for PostgreSQL.</summary>
    public string? SqlitePath { get; }

    /// <summary>The PostgreSQL connection settings, or null for SQLite.</summary>
    public NpgsqlConnectionStringBuilder? Postgres { get; }

    public bool IsPostgres => Postgres != null;

    /// <summary>How the database is named in messages: the file, or the address without any password.</summary>
    public string Display => Postgres == null ? SqlitePath! : DisplayOf(Postgres);

    public static string DisplayOf(NpgsqlConnectionStringBuilder postgres)
    {
        string host = postgres.Host ?? "localhost";
        if (host.Contains(':', StringComparison.Ordinal) && !host.Contains(',', StringComparison.Ordinal)) host = $"[{host}]";
        string user = string.IsNullOrEmpty(postgres.Username) ? "" : Uri.EscapeDataString(postgres.Username) + "@";
        return string.Create(CultureInfo.InvariantCulture, $"postgresql://{user}{host}:{postgres.Port}/{postgres.Database}");
    }

    /// <summary>
    /// Reads <paramref name="text"/>; false with a reason when it is a PostgreSQL address that cannot be
    /// used as given. A text is a PostgreSQL address when it starts with <c>postgresql://</c> or
    /// <c>postgres://</c>, or when it is a connection string that names a host; anything else is a file.
    /// A password in it is refused unless <paramref name="allowPassword"/>.
    /// </summary>
    public static bool TryParse(string text, bool allowPassword, out DatabaseTarget target, out string problem)
    {
        target = null!;
        problem = "";
        NpgsqlConnectionStringBuilder? builder;
        if (text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseUrl(text, out builder, out problem)) return false;
        }
        else if (!LooksLikeConnectionString(text, out builder))
        {
            target = new DatabaseTarget(text, null);
            return true;
        }
        if (!allowPassword && !string.IsNullOrEmpty(builder!.Password))
        {
            problem = "put the database password in PGPASSWORD or a --db-password-file, not on the command line";
            return false;
        }
        if (string.IsNullOrEmpty(builder!.Database))
        {
            problem = "the PostgreSQL address names no database";
            return false;
        }
        target = new DatabaseTarget(null, builder);
        return true;
    }

    /// <summary>The same target with <paramref name="password"/> added (PostgreSQL only).</summary>
    public DatabaseTarget WithPassword(string password)
    {
        var builder = new NpgsqlConnectionStringBuilder(Postgres!.ConnectionString) { Password = password };
        return new DatabaseTarget(null, builder);
    }

    private static bool LooksLikeConnectionString(string text, out NpgsqlConnectionStringBuilder? builder)
    {
        builder = null;
        if (!text.Contains('=', StringComparison.Ordinal)) return false;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(text);
        }
        catch (ArgumentException)
        {
            // Not a connection string: a file name that happens to hold an equals sign.
            return false;
        }
        return !string.IsNullOrEmpty(builder.Host);
    }

    private static bool TryParseUrl(string text, out NpgsqlConnectionStringBuilder? builder, out string problem)
    {
        builder = null;
        problem = "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || string.IsNullOrEmpty(uri.Host))
        {
            problem = "a PostgreSQL address reads postgresql://USER@HOST:PORT/DATABASE";
            return false;
        }
        var result = new NpgsqlConnectionStringBuilder
        {
            Host = uri.HostNameType == UriHostNameType.IPv6 ? uri.Host.Trim('[', ']') : uri.Host,
            Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        if (uri.UserInfo.Length > 0)
        {
            int colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            result.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0) result.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=', StringComparison.Ordinal);
            string name = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            string value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..].Replace('+', ' '));
            if (!UrlParameters.TryGetValue(name, out string? keyword))
            {
                problem = $"unknown parameter '{name}' in the PostgreSQL address (known: {string.Join(", ", UrlParameters.Keys)})";
                return false;
            }
            try
            {
                result[keyword] = value;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
            {
                problem = $"bad value for '{name}' in the PostgreSQL address";
                return false;
            }
        }
        builder = result;
        return true;
    }
}
