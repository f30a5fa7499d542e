// Rows of the binding table for the host collections the scripts hold as objects: the list of texts,
// handed to a script function as an argument (a tapped chat link's fields) and made by the scripts
// with ListOfString.New().
using System.Collections.Generic;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(List<string>), "New", "Count", "Item", "Add", "Insert", "Remove", "RemoveAt", "Clear", "Contains", "IndexOf",
    "ToArray", LuaName = "ListOfString")]
