namespace QV.Core
{
    /// <summary>
    /// The records of one manifest list, bucketed by the first character of their path so that a lookup scans
    /// one bucket only. Records keep the order they were added in; of two with the same path the first is found.
    /// Main thread only.
    /// </summary>
    public class FileInfoContainer
    {
        private const int BucketCount = 36;
        private const int BucketCapacity = 512;

        private readonly Dictionary<char, List<FileInfoData_WebGL>> buckets = new Dictionary<char, List<FileInfoData_WebGL>>(BucketCount);

        /// <summary>Appends a record to its bucket. A record without a path cannot be found and is not kept.</summary>
        public void Add(FileInfoData_WebGL record)
        {
            ArgumentNullException.ThrowIfNull(record, nameof(record));
            if (string.IsNullOrEmpty(record.RelatePath))
            {
                CustomDebug.LogWarning("[资源] 清单记录没有路径，已忽略");
                return;
            }
            var key = record.RelatePath[0];
            if (!buckets.TryGetValue(key, out var list))
            {
                list = new List<FileInfoData_WebGL>(BucketCapacity);
                buckets.Add(key, list);
            }
            list.Add(record);
        }

        /// <summary>The first record whose path equals path exactly (ordinal); null when there is none.</summary>
        public FileInfoData_WebGL FindFileInfoData(string path)
        {
            if (string.IsNullOrEmpty(path) || !buckets.TryGetValue(path[0], out var list))
            {
                return null;
            }
            foreach (var record in list)
            {
                if (string.Equals(record.RelatePath, path, StringComparison.Ordinal))
                {
                    return record;
                }
            }
            return null;
        }

        /// <summary>Whether a record with exactly this path is held.</summary>
        public bool ContainPath(string path) => FindFileInfoData(path) != null;

        /// <summary>The comparison with the first record of the bucket that shares the path (None when there is none).</summary>
        public EFileInfoDataEqualType Contain(FileInfoData_WebGL record)
        {
            ArgumentNullException.ThrowIfNull(record, nameof(record));
            if (string.IsNullOrEmpty(record.RelatePath) || !buckets.TryGetValue(record.RelatePath[0], out var list))
            {
                return EFileInfoDataEqualType.None;
            }
            foreach (var held in list)
            {
                if (held == null)
                {
                    return EFileInfoDataEqualType.None;
                }
                var result = held.TheSame(record);
                if (result != EFileInfoDataEqualType.None)
                {
                    return result;
                }
            }
            return EFileInfoDataEqualType.None;
        }

        /// <summary>Clears every bucket.</summary>
        public void RemoveAll()
        {
            foreach (var list in buckets.Values)
            {
                list.Clear();
            }
        }

        /// <summary>Number of records held, over all buckets.</summary>
        public int Count
        {
            get
            {
                var count = 0;
                foreach (var list in buckets.Values)
                {
                    count += list.Count;
                }
                return count;
            }
        }
    }
}
