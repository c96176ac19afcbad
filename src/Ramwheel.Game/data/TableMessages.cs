namespace Ramwheel.Game;

/// <summary>The table reader's own messages, kept exactly as the tables' authors know them.</summary>
internal static class TableMessages
{
    /// <summary>Followed by the resource path of the missing table.</summary>
    public const string MissingTable = "查无此表：  ";

    public const string KeyNotInt = "数据表的首列 必须为 int 类型 并保持唯一性！";

    /// <summary>{0} table name, {1} current id, {2} field name.</summary>
    public const string CellContext = "表名：{0}\tID：{1}\t 列:{2}\t";

    public const string ReadFailedTable = "表名： ";

    public const string ReadFailedColumn = "      读";

    public const string ReadFailedId = " 列       ID：   ";

    public const string ReadFailedEnd = "      数据出错！";

    /// <summary>{0} value number, {1} type name.</summary>
    public const string ObjectValue = "  第{0}个数据，应为{1}";

    /// <summary>{0} group number, {1} value number, {2} type name.</summary>
    public const string ListValue = "  第{0}组，第{1}个数据，应为{2}";

    public const string Serialized = "对象序列化为：\n";
}
