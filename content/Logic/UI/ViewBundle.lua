-- A view's bundle, loaded on its first use: ViewBundle.Loader(path, who, keep) gives a function that runs its
-- argument with the bundle, at once when it is in; keep is handed the bundle when it comes. A missing bundle is
-- logged with who's name.
ViewBundle = {}

function ViewBundle.Loader(path, who, keep)
    local bundle
    return function(then_)
        if bundle then
            then_(bundle)
            return
        end
        LoadController.Instance:LoadAssetBundleRes(path, function(p, loaded)
            if loaded == nil then
                Util.LogWarning(who .. ": bundle " .. tostring(p) .. " is missing")
                return
            end
            bundle = loaded
            if keep then
                keep(bundle)
            end
            then_(bundle)
        end)
    end
end
