using QV.Core;
using Object = Quorvane.Engine.Object;

namespace QV.Framework;

/// <summary>
/// The process-wide text tables: the general one and the error-code one, each installed from a
/// stored table the scripts hand over and looked up by id. Main thread.
/// </summary>
public class TextTable : SingletonBase<TextTable>
{
    public TxtAsset txtAsset;
    public TxtAsset errTxtAsset;

    /// <summary>The general texts by id; absent until a table was installed.</summary>
    public Dictionary<int, string> txtDict;

    /// <summary>The error-code texts by id; absent until a table was installed.</summary>
    public Dictionary<int, string> errTxtDict;

    /// <summary>Installs the general table. An absent asset keeps the texts of the last one; a repeated id throws there.</summary>
    public void SetTextAsset(TxtAsset asset)
    {
        txtAsset = asset;
        if (!Object.Alive(asset))
        {
            return;
        }
        txtDict = new Dictionary<int, string>();
        Fill(asset, txtDict);
    }

    /// <summary>Installs the error-code table, as <see cref="SetTextAsset"/> does the general one.</summary>
    public void SetErrTextAsset(TxtAsset asset)
    {
        errTxtAsset = asset;
        if (!Object.Alive(asset))
        {
            return;
        }
        errTxtDict = new Dictionary<int, string>();
        Fill(asset, errTxtDict);
    }

    /// <summary>The general text of the id; null without a table or for an unknown id.</summary>
    public string GetText(int id) => Lookup(txtDict, id);

    /// <summary>The error-code text of the id; null without a table or for an unknown id.</summary>
    public string GetErrCodeText(int id) => Lookup(errTxtDict, id);

    /// <summary>Does nothing: the scripts load the tables themselves; the callback is never called.</summary>
    public void LoadText(string fileName, Action callback)
    {
    }

    /// <summary>Does nothing: the scripts load the tables themselves; the callback is never called.</summary>
    public void LoadErrText(string fileName, Action callback)
    {
    }

    // The dictionary is already installed, so a repeated id leaves the entries before it in use.
    private static void Fill(TxtAsset asset, Dictionary<int, string> into)
    {
        List<TxtKV> list = asset.txtList;
        if (list == null)
        {
            return;
        }
        foreach (TxtKV kv in list)
        {
            if (kv != null && !into.TryAdd(kv.id, kv.content))
            {
                throw new ArgumentException("TextTable: the text id " + kv.id + " appears twice in " + asset.name, nameof(asset));
            }
        }
    }

    private static string Lookup(Dictionary<int, string> dict, int id) =>
        dict != null && dict.TryGetValue(id, out string text) ? text : null;
}
