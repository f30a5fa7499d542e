-- The sample's resource manager has nothing to prepare: it reports ready at once.
ResourceManagerAsync = {}

function ResourceManagerAsync.Initialize(onReady)
    Log.Info("ResourceManagerAsync.Initialize")
    onReady()
end
