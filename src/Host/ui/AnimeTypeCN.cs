/// <summary>The editor's labels of <see cref="AnimeType"/>, value for value.</summary>
public enum AnimeTypeCN
{
    透明度 = 0,
    移动 = 1,
    旋转 = 2,
    缩放 = 3,
    隐藏 = 4,
    尺寸修改 = 5,
}
