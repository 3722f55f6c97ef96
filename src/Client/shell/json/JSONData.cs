/*
 * Holds one scalar as text, whatever type it was built from. The number and bool constructors go
 * through the typed setters of JSONNode, which write culture-independent text into Value and leave
 * isString false; the text constructor sets it. ToString uses that flag to decide on quotes, while
 * Serialize picks a byte form from the text alone.
 */
using System.Globalization;

namespace Client.Shell.Json;

/// <summary>A JSON value: its text without quotes, escapes resolved.</summary>
public sealed class JSONData : JSONNode
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    string m_Data = "";

    /// <summary>
    /// Changes the text only; isString keeps its earlier state.
    /// </summary>
    public override string Value { get => m_Data; set => m_Data = value ?? ""; }

    public JSONData(string aData)
    {
        m_Data = aData ?? "";
        isString = true;
    }

    public JSONData(float aData) => AsFloat = aData;
    public JSONData(double aData) => AsDouble = aData;
    public JSONData(bool aData) => AsBool = aData;
    public JSONData(int aData) => AsInt = aData;
    public JSONData(long aData) => AsLong = aData;

    public override string ToString() => isString ? "\"" + Escape(m_Data) + "\"" : Escape(m_Data);
    public override string ToString(string aPrefix) => ToString();

    public override void Serialize(BinaryWriter aWriter)
    {
        // The first number kind whose text reproduces the value exactly; otherwise the text itself.
        if (int.TryParse(m_Data, NumberStyles.Integer, Inv, out var i) && i.ToString(Inv) == m_Data)
        {
            aWriter.Write((byte)JSONBinaryTag.IntValue);
            aWriter.Write(i);
        }
        else if (float.TryParse(m_Data, NumberStyles.Float, Inv, out var f) && f.ToString("R", Inv) == m_Data)
        {
            aWriter.Write((byte)JSONBinaryTag.FloatValue);
            aWriter.Write(f);
        }
        else if (double.TryParse(m_Data, NumberStyles.Float, Inv, out var d) && d.ToString("R", Inv) == m_Data)
        {
            aWriter.Write((byte)JSONBinaryTag.DoubleValue);
            aWriter.Write(d);
        }
        else if (bool.TryParse(m_Data, out var b) && (b ? "true" : "false") == m_Data)
        {
            aWriter.Write((byte)JSONBinaryTag.BoolValue);
            aWriter.Write(b);
        }
        else
        {
            aWriter.Write((byte)JSONBinaryTag.Value);
            aWriter.Write(m_Data);
        }
    }
}
