#!/usr/bin/env bash
# Regenerates the exam server's demo media: scenic-spot pictures, panoramas and clips
# (Content/media) and the pictures and videos of the shared-resource tree (Content/resources).
# Needs ffmpeg, ImageMagick and fonts-noto-cjk (tools/setup/apt-packages.txt).
#   tools/media/generate.sh [CONTENT_DIR]
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
content=${1:-$here/../../src/Lantoria.ExamServer/Content}
# shellcheck source=lib.sh
source "$here/lib.sh"

for tool in ffmpeg convert fc-match; do
  command -v "$tool" >/dev/null || { echo "missing $tool (see tools/setup/apt-packages.txt)" >&2; exit 1; }
done
[[ $(fc-match -f '%{family}' 'Noto Sans CJK SC') == *'Noto Sans CJK SC'* ]] || { echo "missing font Noto Sans CJK SC (fonts-noto-cjk)" >&2; exit 1; }

img=$content/media/image
vid=$content/media/video
res=$content/resources
mkdir -p "$img" "$vid"
rm -f "$img"/*.jpg "$vid"/*.mp4

# Scenic spots: seed|file stem|name|region|kind|count
#   kind 0 plain pictures (count of them), 1 plain clip, 2 panoramas (count), 3 panorama clip.
#   Clip spots also get one cover picture, which the draw cards show.
# Keep in step with Content/scenic/spots.json. 杭州西湖 and the other 浙江 spots are drawn by spots.sh.
spots='
1|gugong|故宫博物院|北京|0|3
2|badaling|八达岭长城|北京|0|2
4|zhuozhengyuan|苏州拙政园|江苏|0|2
5|bingmayong|秦始皇帝陵博物院|陕西|1|1
6|lijiang|桂林漓江|广西|1|1
7|zhangjiajie|张家界国家森林公园|湖南|1|1
8|leshan|乐山大佛|四川|1|1
9|huangshan|黄山|安徽|2|2
10|taishan|泰山|山东|2|2
11|jiuzhaigou|九寨沟|四川|2|2
12|potala|布达拉宫|西藏|3|1
13|tiantan|天坛|北京|3|1
14|yiheyuan|颐和园|北京|3|1
'
while IFS='|' read -r seed stem name region kind count; do
  [[ -z $seed ]] && continue
  case $kind in
    0) for ((i = 1; i <= count; i++)); do
         picture "$img/$stem-$i.jpg" $(( seed * 7 + i )) "$name" "$region · 图 $i/$count"
       done ;;
    1) picture "$img/$stem-cover.jpg" "$seed" "$name" "$region · 视频"
       clip "$vid/$stem.mp4" "$seed" "$name" "$region" 4 ;;
    2) for ((i = 1; i <= count; i++)); do
         panorama "$img/$stem-pano-$i.jpg" $(( seed * 7 + i )) "$name $i"
       done ;;
    3) picture "$img/$stem-cover.jpg" "$seed" "$name" "$region · 全景视频"
       panorama_clip "$vid/$stem-pano.mp4" "$seed" "$name" 5 ;;
  esac
  echo "spot $seed $name"
done <<<"$spots"
bash "$here/spots.sh" "$content"   # the school province's spots (浙江): pictures with facts, panoramas, narrated clips

# Shared-resource tree: the texts are written by hand; pictures and videos are drawn here.
rm -f "$res"/*/*.jpg "$res"/*/*/*.jpg "$res"/*/*.mp4 "$res"/*/*/*.mp4
mkdir -p "$res/导游词范例" "$res/景区图片/华东地区"
picture "$res/导游词范例/讲解结构示意.jpg" 21 "讲解结构" "开场 · 概况 · 重点 · 结语" 960 540
picture "$res/景区图片/故宫角楼.jpg" 22 "故宫角楼" "九梁十八柱" 960 540
picture "$res/景区图片/长城烽火台.jpg" 23 "长城烽火台" "八达岭" 960 540
picture "$res/景区图片/华东地区/西湖断桥.jpg" 24 "西湖断桥" "断桥残雪" 960 540
picture "$res/景区图片/华东地区/拙政园远香堂.jpg" 25 "拙政园远香堂" "中部园区" 960 540
echo "resources done"
bash "$here/course-videos.sh" "$content"
bash "$here/resources.sh" "$content"
bash "$here/dialogues.sh"

du -cb "$img" "$vid" "$res" | tail -1 | awk '{ printf "total %.1f MB\n", $1 / 1048576 }'
