-- A view's (or a scene's) bundle, loaded on its first use: ViewBundle.Loader(path, who, keep) gives a function that runs its
-- argument with the bundle, at once when it is in; keep is handed the bundle when it comes. A missing bundle is
-- logged with who's name. ViewBundle.Part finds a node of a view's instance.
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

-- The node at path under view (its component of that kind when kind is given), or nil with a warning in who's name.
function ViewBundle.Part(view, path, kind, who)
    local t = view.transform:Find(path)
    if t == nil then
        Util.LogWarning(who .. " lacks " .. path)
        return nil
    end
    return kind and t.sceneObject:GetComponent(kind) or t
end
