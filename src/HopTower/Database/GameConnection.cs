using System.Text;
using SQLite;

namespace HopTower.Database;

/// <summary>
/// The game's connection: sqlite-net with the save file's own create text. Tables are created
/// with "create table if not exists "Name"(" and one declaration per line; sqlite-net then adds
/// any column the table lacks.
/// </summary>
public sealed class GameConnection : SQLiteConnection
{
    public GameConnection(string path)
        : base(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, storeDateTimeAsTicks: true)
    {
        BusyTimeout = TimeSpan.FromMilliseconds(100);
    }

    /// <summary>
    /// The mapper's query, but a statement that fails while stepping (a full disk, an I/O
    /// error, a busy file) throws instead of returning the rows read so far as if all was well.
    /// </summary>
    public new List<T> Query<T>(string query, params object?[] args) where T : new()
    {
        var rows = base.Query<T>(query, args);
        ThrowIfFailed(query);
        return rows;
    }

    public new List<T> QueryScalars<T>(string query, params object?[] args)
    {
        var rows = base.QueryScalars<T>(query, args);
        ThrowIfFailed(query);
        return rows;
    }

    private void ThrowIfFailed(string query)
    {
        var rc = (SQLite3.Result)((int)SQLite3.ExtendedErrCode(Handle) & 0xff);
        if (rc is SQLite3.Result.OK or SQLite3.Result.Row or SQLite3.Result.Done) return;
        throw SQLiteException.New(rc, $"{SQLite3.GetErrmsg(Handle)} (in: {query})");
    }

    /// <summary>
    /// The mapper's transaction, but a failure keeps its own error: after a full disk SQLite
    /// has often rolled back already, and the mapper's rollback would throw "no transaction
    /// is active" in its place.
    /// </summary>
    /// <summary>The extended error code of the last transaction that failed, until cleared.</summary>
    public int? FailedCode { get; internal set; }

    public new void RunInTransaction(Action action)
    {
        var point = SaveTransactionPoint();
        try
        {
            action();
            Release(point);
        }
        catch (Exception)
        {
            // the rollback's own result would replace the code that says why
            FailedCode = (int)SQLite3.ExtendedErrCode(Handle);
            try { Rollback(); }
            catch (SQLiteException) { /* rolled back by SQLite itself */ }
            throw;
        }
    }

    /// <summary>The create statement of a record class as the save file holds it.</summary>
    public static string CreateText(TableMapping map)
    {
        var sb = new StringBuilder();
        sb.Append("create table if not exists \"").Append(map.TableName).Append("\"(\n");
        for (var i = 0; i < map.Columns.Length; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append(Orm.SqlDecl(map.Columns[i], storeDateTimeAsTicks: true, storeTimeSpanAsTicks: true));
        }
        sb.Append(')');
        return sb.ToString();
    }

    public static string CreateText<T>() => CreateText(new TableMapping(typeof(T)));

    /// <summary>Creates the table if missing, then adds the columns it lacks (existing rows get NULL).</summary>
    public new CreateTableResult CreateTable<T>(CreateFlags createFlags = CreateFlags.None) => CreateTable(typeof(T), createFlags);

    public new CreateTableResult CreateTable(Type type, CreateFlags createFlags = CreateFlags.None)
    {
        var map = GetMapping(type, createFlags);
        var created = false;
        if (GetTableInfo(map.TableName).Count == 0)
        {
            Execute(CreateText(map));
            created = true;
        }
        var result = base.CreateTable(type, createFlags);
        return created ? CreateTableResult.Created : result;
    }

    /// <summary>
    /// A plain insert that writes every column, the key included (the player's position row
    /// is always key 1, whatever the key sequence says). Fails if that key is taken.
    /// </summary>
    public int InsertWithKey(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var map = GetMapping(record.GetType());
        var cols = map.Columns;
        var sql = new StringBuilder("insert into \"").Append(map.TableName).Append("\"(");
        sql.Append(string.Join(",", cols.Select(static c => "\"" + c.Name + "\"")));
        sql.Append(") values (").Append(string.Join(",", cols.Select(static _ => "?"))).Append(')');
        return Execute(sql.ToString(), cols.Select(c => c.GetValue(record)).ToArray());
    }
}
