#!/usr/bin/env bash
# The school province's scenic spots (浙江): pictures drawn with the spot's name and key facts,
# 2:1 equirectangular panoramas (sky, horizon, the spot's landmarks around the full turn), and
# 20-60 s clips narrated by espeak-ng (Mandarin) with burned-in subtitles.
# Called by generate.sh after it has cleared the media folders; sources lib.sh from there.
#   tools/media/spots.sh CONTENT_DIR
set -euo pipefail
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
content=${1:?content folder}
# shellcheck source=lib.sh
source "$here/lib.sh"
command -v espeak-ng >/dev/null || { echo "missing espeak-ng (see tools/setup/apt-packages.txt)" >&2; exit 1; }

img=$content/media/image
vid=$content/media/video
FONT_TEXT="Noto-Sans-CJK-SC"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# split_on SEPARATOR TEXT: one line per piece (the separators are multi-byte, so not IFS).
split_on() { printf '%s\n' "${2//"$1"/$'\n'}"; }

# hills W BASE AMP SEED SHARP: polygon points of a skyline whose waves are whole periods of W,
# so a panorama's left and right edges meet. SHARP 1 gives peaks, 0 rolling hills.
hills() {
  awk -v w="$1" -v base="$2" -v amp="$3" -v seed="$4" -v sharp="$5" 'BEGIN {
    pi = 3.14159265; p1 = seed * 0.37; p2 = seed * 0.91; p3 = seed * 0.53
    for (x = 0; x <= w; x += w / 256) {
      a = 0.5 + 0.5 * sin(2 * pi * 2 * x / w + p1)
      b = 0.5 + 0.5 * sin(2 * pi * 5 * x / w + p2)
      c = 0.5 + 0.5 * sin(2 * pi * 11 * x / w + p3)
      v = 0.5 * a + 0.35 * b + 0.15 * c
      if (sharp) v = v ^ 3 * 1.6
      printf "%d,%d ", x, base - amp * v
    }
  }'
}

# Landmarks: each prints ImageMagick draw primitives for a figure standing on (X, Y), S pixels tall.
pagoda() {  # a seven-storey pagoda
  local x=$1 y=$2 s=$3 i w t b out=""
  for ((i = 0; i < 7; i++)); do
    b=$(( y - i * s / 8 )); t=$(( b - s / 8 + s / 40 ))
    w=$(( s / 4 - i * s / 48 ))
    out+="fill #7a3b2e rectangle $(( x - w / 2 )),$t $(( x + w / 2 )),$b "
    out+="fill #2f2a2a polygon $(( x - w * 3 / 4 )),$t $(( x + w * 3 / 4 )),$t $(( x + w / 3 )),$(( t - s / 30 )) $(( x - w / 3 )),$(( t - s / 30 )) "
  done
  out+="fill #2f2a2a line $x,$(( y - s * 7 / 8 )) $x,$(( y - s ))"
  echo "$out"
}
hall() {  # a temple hall with a curved hip roof
  local x=$1 y=$2 s=$3
  echo "fill #8e2f25 rectangle $(( x - s )),$(( y - s / 2 )) $(( x + s )),$y \
fill #f1e2c0 rectangle $(( x - s / 4 )),$(( y - s / 3 )) $(( x + s / 4 )),$y \
fill #2b2b2b polygon $(( x - s * 13 / 10 )),$(( y - s / 2 )) $(( x + s * 13 / 10 )),$(( y - s / 2 )) $(( x + s * 7 / 10 )),$(( y - s )) $(( x - s * 7 / 10 )),$(( y - s ))"
}
houses() {  # a row of white-walled, black-tiled houses by the water
  local x=$1 y=$2 s=$3 n=${4:-5} i hx out=""
  for ((i = 0; i < n; i++)); do
    hx=$(( x + i * s * 9 / 10 ))
    out+="fill #f4f1ea rectangle $hx,$(( y - s * 3 / 5 )) $(( hx + s * 4 / 5 )),$y "
    out+="fill #34363a polygon $(( hx - s / 12 )),$(( y - s * 3 / 5 )) $(( hx + s * 8 / 9 )),$(( y - s * 3 / 5 )) $(( hx + s * 2 / 5 )),$(( y - s * 9 / 10 )) "
    out+="fill #5b4636 rectangle $(( hx + s / 4 )),$(( y - s / 3 )) $(( hx + s / 2 )),$y "
  done
  echo "$out"
}
bridge() {  # a stone arch bridge
  local x=$1 y=$2 s=$3
  echo "fill none stroke #e6e1d6 stroke-width $(( s / 10 + 1 )) arc $(( x - s )),$(( y - s * 2 / 3 )) $(( x + s )),$(( y + s * 2 / 3 )) 180,360 stroke none"
}
pavilion() {  # an open pavilion
  local x=$1 y=$2 s=$3
  echo "fill #6b3b2a rectangle $(( x - s / 2 )),$(( y - s / 2 )) $(( x - s / 2 + s / 12 )),$y \
fill #6b3b2a rectangle $(( x + s / 2 - s / 12 )),$(( y - s / 2 )) $(( x + s / 2 )),$y \
fill #2b2b2b polygon $(( x - s * 3 / 4 )),$(( y - s / 2 )) $(( x + s * 3 / 4 )),$(( y - s / 2 )) $x,$(( y - s ))"
}
trees() {  # a clump of round trees
  local x=$1 y=$2 s=$3 n=${4:-4} i tx out=""
  for ((i = 0; i < n; i++)); do
    tx=$(( x + i * s * 2 / 3 ))
    out+="fill #4a3526 rectangle $(( tx - s / 20 )),$(( y - s / 2 )) $(( tx + s / 20 )),$y "
    out+="fill #2f6b3a circle $tx,$(( y - s * 2 / 3 )) $(( tx + s / 3 )),$(( y - s * 2 / 3 )) "
  done
  echo "$out"
}
bamboo() {
  local x=$1 y=$2 s=$3 n=${4:-7} i bx out=""
  for ((i = 0; i < n; i++)); do
    bx=$(( x + i * s / 5 ))
    out+="fill #4f8a3c rectangle $bx,$(( y - s + (i % 3) * s / 10 )) $(( bx + s / 30 + 1 )),$y "
  done
  echo "$out"
}
boat() {  # a black-awning boat
  local x=$1 y=$2 s=$3
  echo "fill #3a2a20 polygon $(( x - s )),$(( y - s / 6 )) $(( x + s )),$(( y - s / 6 )) $(( x + s * 3 / 4 )),$y $(( x - s * 3 / 4 )),$y \
fill #1e1e1e ellipse $x,$(( y - s / 6 )) $(( s / 2 )),$(( s / 4 )) 180,360"
}
islands() {  # green islands in a lake
  local x=$1 y=$2 s=$3 n=${4:-5} i ix out=""
  for ((i = 0; i < n; i++)); do
    ix=$(( x + i * s * 3 / 2 + (i % 2) * s / 3 ))
    out+="fill #3f7a4a ellipse $ix,$(( y + (i % 3) * s / 5 )) $(( s / 2 + (i % 3) * s / 6 )),$(( s / 4 )) 180,360 "
  done
  echo "$out"
}
waterfall() {
  local x=$1 y=$2 s=$3
  echo "fill #eaf4ff rectangle $(( x - s / 30 - 1 )),$(( y - s )) $(( x + s / 30 + 1 )),$y fill #ffffffb0 ellipse $x,$y $(( s / 6 )),$(( s / 20 + 1 )) 0,360"
}
earthwall() {  # the low earthen wall of an ancient city
  local x=$1 y=$2 s=$3
  echo "fill #a07a4a polygon $(( x - s * 2 )),$y $(( x + s * 2 )),$y $(( x + s * 3 / 2 )),$(( y - s / 4 )) $(( x - s * 3 / 2 )),$(( y - s / 4 ))"
}
reeds() {
  local x=$1 y=$2 s=$3 n=${4:-12} i rx out=""
  for ((i = 0; i < n; i++)); do
    rx=$(( x + i * s / 6 ))
    out+="stroke #b9a76a stroke-width 2 line $rx,$y $(( rx + s / 12 )),$(( y - s / 2 - (i % 4) * s / 10 )) stroke none "
  done
  echo "$out"
}

# Scene layers by kind: far skyline sharpness and height, water or not.
scene_style() {
  case $1 in
    peaks|pagoda|temple) echo "1 0.30 0" ;;
    sea) echo "0 0.12 1" ;;
    lake|westlake|river|wetland|watertown) echo "0 0.14 1" ;;
    plain) echo "0 0.06 0" ;;
    pavilion) echo "0 0.18 1" ;;
  esac
}

# landmarks SCENE W YH S: the spot's figures along the horizon for a picture of width W.
landmarks() {
  local scene=$1 w=$2 yh=$3 s=$4
  case $scene in
    temple)    echo "$(trees $(( w / 10 )) "$yh" "$s" 3) $(hall $(( w / 2 )) "$yh" "$s") $(trees $(( w * 3 / 4 )) "$yh" "$s" 3)" ;;
    pagoda)    echo "$(trees $(( w / 8 )) "$yh" "$s" 4) $(pagoda $(( w * 3 / 5 )) "$yh" $(( s * 2 ))) $(hall $(( w * 3 / 10 )) "$yh" $(( s * 3 / 4 )))" ;;
    watertown) echo "$(houses $(( w / 12 )) "$yh" "$s" 6) $(bridge $(( w * 3 / 4 )) $(( yh + s / 6 )) "$s") $(boat $(( w / 2 )) $(( yh + s / 3 )) $(( s * 2 / 3 )))" ;;
    sea)       echo "$(hall $(( w * 2 / 5 )) $(( yh - s / 3 )) $(( s * 2 / 3 ))) $(pagoda $(( w * 3 / 5 )) $(( yh - s / 3 )) "$s") $(boat $(( w / 5 )) $(( yh + s / 2 )) $(( s / 2 )))" ;;
    lake)      echo "$(islands $(( w / 10 )) $(( yh + s / 4 )) "$s" 7)" ;;
    westlake)  echo "$(islands $(( w / 3 )) $(( yh + s / 4 )) $(( s * 2 / 3 )) 3) $(bridge $(( w / 6 )) $(( yh + s / 6 )) "$s") $(trees $(( w / 20 )) "$yh" $(( s * 2 / 3 )) 2) $(pagoda $(( w * 4 / 5 )) "$yh" $(( s * 3 / 2 )))" ;;
    wetland)   echo "$(reeds $(( w / 12 )) $(( yh + s / 3 )) "$s" 14) $(houses $(( w * 3 / 5 )) "$yh" $(( s * 3 / 4 )) 3) $(boat $(( w * 2 / 5 )) $(( yh + s * 2 / 3 )) $(( s / 2 )))" ;;
    peaks)     echo "$(waterfall $(( w * 2 / 3 )) "$yh" $(( s * 2 ))) $(trees $(( w / 8 )) "$yh" "$s" 4)" ;;
    plain)     echo "$(earthwall $(( w / 3 )) "$yh" "$s") $(earthwall $(( w * 3 / 4 )) "$yh" $(( s * 3 / 4 ))) $(trees $(( w / 2 )) "$yh" $(( s * 2 / 3 )) 3)" ;;
    pavilion)  echo "$(bamboo $(( w / 12 )) "$yh" "$s" 9) $(pavilion $(( w / 2 )) "$yh" "$s") $(pavilion $(( w * 3 / 4 )) "$yh" $(( s * 3 / 4 )))" ;;
    river)     echo "$(pagoda $(( w / 3 )) "$yh" $(( s * 2 ))) $(trees $(( w / 10 )) "$yh" "$s" 3) $(bridge $(( w * 3 / 4 )) $(( yh + s / 5 )) $(( s * 3 / 2 )))" ;;
  esac
}

# backdrop OUT W H YH SEED SCENE: sky, clouds, two skylines, water or fields; no text.
backdrop() {
  local out=$1 w=$2 h=$3 yh=$4 seed=$5 scene=$6
  read -r sky1 sky2 hill ground <<<"$(palette "$seed")"
  read -r sharp height water <<<"$(scene_style "$scene")"
  local amp far near
  amp=$(awk -v h="$h" -v f="$height" 'BEGIN { printf "%d", h * f }')
  far=$(hills "$w" "$yh" "$amp" "$seed" "$sharp")
  near=$(hills "$w" "$yh" $(( amp / 2 )) $(( seed + 7 )) 0)
  local low=$ground deep
  (( water )) && low='#4f86a8'
  deep=$(convert xc:"$ground" -modulate 55 -depth 8 -format '#%[hex:u.p{0,0}]' info:)
  local clouds="" i cx cy
  RANDOM=$seed
  for ((i = 0; i < 4; i++)); do
    cx=$(( w / 10 + RANDOM % (w * 8 / 10) )); cy=$(( yh / 5 + RANDOM % (yh / 3) ))
    clouds+="ellipse $cx,$cy $(( w / 14 )),$(( h / 40 + 2 )) 0,360 "
  done
  local shine=""
  if (( water )); then
    for ((i = 1; i <= 6; i++)); do
      shine+="line $(( (i * 37 * seed) % w )),$(( yh + i * (h - yh) / 8 )) $(( (i * 37 * seed) % w + w / 6 )),$(( yh + i * (h - yh) / 8 )) "
    done
  fi
  convert -size "${w}x${yh}" "gradient:${sky1}-${sky2}" \
    \( -size "${w}x$(( h - yh ))" "gradient:${low}-${deep}" \) -append \
    -fill '#ffffff90' -draw "$clouds" \
    -fill "${hill}a0" -draw "polygon 0,$yh $far $w,$yh" \
    -fill "$hill" -draw "polygon 0,$yh $near $w,$yh" \
    -stroke '#ffffff60' -strokewidth 2 -draw "${shine:-point 0,0}" -stroke none \
    "$out"
}

# spot_picture OUT SEED SCENE NAME FACTS LABEL: a 1280x720 picture with the name and up to three facts.
spot_picture() {
  local out=$1 seed=$2 scene=$3 name=$4 facts=$5 label=$6
  local w=1280 h=720 yh=470 s=120
  backdrop "$work/back.png" "$w" "$h" "$yh" "$seed" "$scene"
  local lines=() y=$(( h - 128 ))
  mapfile -t lines < <(split_on '；' "$facts")
  local text=() line
  for line in "${lines[@]}"; do
    text+=(-annotate +60+"$y" "· $line"); y=$(( y + 40 ))
  done
  convert "$work/back.png" -draw "$(landmarks "$scene" "$w" "$yh" "$s")" \
    -fill '#00000078' -draw "rectangle 0,$(( h - 175 )) $w,$h" \
    -font "$MEDIA_FONT_BOLD" -fill white -stroke '#00000080' -strokewidth 3 -pointsize 72 -annotate +56+110 "$name" \
    -stroke none -annotate +56+110 "$name" \
    -pointsize 26 -annotate +60+150 "浙江 · $label" \
    -font "$FONT_TEXT" -pointsize 28 "${text[@]}" \
    -strip -quality 78 "$out"
}

# figure NAME X Y S: the drawn figure a landmark's name calls for (a pagoda for 塔, a pavilion for 亭 ...);
# nothing for water and hills, which the backdrop already shows.
figure() {
  local name=$1 x=$2 y=$3 s=$4
  case $name in
    *桥*) bridge "$x" $(( y + s / 6 )) "$s" ;;
    *塔*) pagoda "$x" "$y" $(( s * 2 )) ;;
    *亭*) pavilion "$x" "$y" "$s" ;;
    *竹*) bamboo $(( x - s * 3 / 5 )) "$y" "$s" 7 ;;
    *梅*|*树*) trees $(( x - s / 3 )) "$y" "$s" 2 ;;
    *楼*|*宅*) houses $(( x - s )) "$y" $(( s * 3 / 4 )) 3 ;;
    *城墙*|*水坝*|*台基*) earthwall "$x" "$y" "$s" ;;
    *稻田*) reeds $(( x - s )) "$y" "$s" 12 ;;
    *殿*|*寺*|*堂*|*庄*|*祠*) hall "$x" "$y" $(( s * 3 / 4 )) ;;
    *) echo "point $x,$y" ;;
  esac
}

# spot_panorama OUT W SEED SCENE NAME LANDMARKS: a 2:1 equirectangular scene. The horizon is the
# middle row; the spot's landmarks stand evenly around the turn, each over its name, with trees
# between them; compass words every quarter turn (north ahead, in the middle of the picture).
spot_panorama() {
  local out=$1 w=$2 seed=$3 scene=$4 name=$5 names=$6
  local h=$(( w / 2 )) yh=$(( w / 4 )) s=$(( w / 18 ))
  backdrop "$work/pano.png" "$w" "$h" "$yh" "$seed" "$scene"
  local labels=() parts=() i part x figures="" pt=$(( w / 48 ))
  mapfile -t parts < <(split_on '、' "$names")
  local n=${#parts[@]}
  for ((i = 0; i < n; i++)); do
    part=${parts[i]}
    # Centred under the figure: a CJK glyph is about one point size wide.
    x=$(( (2 * i + 1) * w / (2 * n) ))
    figures+="$(figure "$part" "$x" "$yh" "$s") "
    figures+="$(trees $(( x + w / (2 * n) - s / 3 )) "$yh" $(( s * 2 / 3 )) 2) "
    labels+=(-annotate "+$(( x - ${#part} * pt / 2 ))+$(( yh + s / 3 ))" "$part")
  done
  local y=$(( yh + s * 3 / 2 )) small=$(( w / 40 ))
  convert "$work/pano.png" -draw "$figures" \
    -font "$MEDIA_FONT_BOLD" -fill white -stroke '#00000080' -strokewidth 2 -pointsize $(( w / 24 )) \
    -gravity north -annotate +0+$(( h / 14 )) "$name" -stroke none -annotate +0+$(( h / 14 )) "$name" \
    -gravity northwest -pointsize "$pt" -stroke '#00000060' -strokewidth 1 "${labels[@]}" -stroke none "${labels[@]}" \
    -pointsize "$small" -fill '#fff4c0' \
    -annotate +$(( w / 2 - small / 2 ))+"$y" '北' -annotate +$(( w * 3 / 4 - small / 2 ))+"$y" '东' \
    -annotate +$(( w / 100 ))+"$y" '南' -annotate +$(( w / 4 - small / 2 ))+"$y" '西' \
    "$out"
}

# subtitles NARRATION SECONDS OUT: an SRT file, one line per clause, timed by its share of the characters.
subtitles() {
  local LC_ALL=C.UTF-8
  local text=$1 out=$3 line="" c i n=${#1} chars=0
  local -a lines=()
  for ((i = 0; i < n; i++)); do
    c=${text:i:1}
    line+=$c
    if [[ $c == [，。；！？] ]] || (( i == n - 1 )); then lines+=("$line"); chars=$(( chars + ${#line} )); line=""; fi
  done
  local total_ms start=300 end k=0
  total_ms=$(awk -v s="$2" 'BEGIN { printf "%d", s * 1000 }')
  : >"$out"
  for line in "${lines[@]}"; do
    k=$(( k + 1 ))
    end=$(( start + (total_ms - 600) * ${#line} / chars ))
    printf '%d\n%s --> %s\n%s\n\n' "$k" "$(stamp "$start")" "$(stamp "$end")" "$line" >>"$out"
    start=$end
  done
}
stamp() { printf '%02d:%02d:%02d,%03d' $(( $1 / 3600000 )) $(( $1 / 60000 % 60 )) $(( $1 / 1000 % 60 )) $(( $1 % 1000 )); }

# narrate TEXT OUT.wav: Mandarin speech; prints its length in seconds (at least 20, padded with quiet).
narrate() {
  espeak-ng -v cmn -s 165 -p 45 -w "$work/voice.wav" "$1"
  local secs
  secs=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$work/voice.wav")
  secs=$(awk -v s="$secs" 'BEGIN { s += 1.5; if (s < 20) s = 20; if (s > 60) s = 60; printf "%.2f", s }')
  ffq -i "$work/voice.wav" -af "adelay=500,apad" -t "$secs" -ar 44100 -ac 1 "$2"
  echo "$secs"
}

SUB_STYLE="FontName=Noto Sans CJK SC,FontSize=16,PrimaryColour=&H00FFFFFF,OutlineColour=&H80000000,BorderStyle=1,Outline=1.5,Shadow=0,MarginV=18"

TITLE_FONT_FILE=$(fc-match -f '%{file}' 'Noto Sans CJK SC:bold')

# spot_clip OUT SEED SCENE NAME TEXT: 640x360, a slow pan across a wide drawn scene with the spot's
# name, the narration and its subtitles.
spot_clip() {
  local out=$1 seed=$2 scene=$3 name=$4 text=$5
  local secs
  secs=$(narrate "$text" "$work/voice-padded.wav")
  subtitles "$text" "$secs" "$work/sub.srt"
  backdrop "$work/wide.png" 1920 720 470 "$seed" "$scene"
  convert "$work/wide.png" -draw "$(landmarks "$scene" 1920 470 130)" "$work/wide-scene.png"
  ffq -loop 1 -framerate 25 -i "$work/wide-scene.png" -i "$work/voice-padded.wav" \
    -filter_complex "[0:v]scale=960:360,crop=640:360:'320*t/$secs':0,drawtext=fontfile='$TITLE_FONT_FILE':text='$name':fontsize=34:fontcolor=white:borderw=2:bordercolor=black@0.5:x=24:y=18,subtitles=$work/sub.srt:force_style='$SUB_STYLE'[v]" \
    -map '[v]' -map 1:a -t "$secs" -r 25 -crf 31 "${FF_CLIP[@]}" "$out"
}

# spot_panorama_clip OUT SEED SCENE NAME LANDMARKS TEXT: a 1024x512 equirectangular clip turning
# slowly (the scene scrolls and wraps), narration, subtitles ahead, low, clear of the names and the compass words.
spot_panorama_clip() {
  local out=$1 seed=$2 scene=$3 name=$4 names=$5 text=$6
  local secs
  secs=$(narrate "$text" "$work/voice-padded.wav")
  subtitles "$text" "$secs" "$work/sub.srt"
  spot_panorama "$work/pano-still.png" 1024 "$seed" "$scene" "$name" "$names"
  ffq -loop 1 -framerate 25 -i "$work/pano-still.png" -i "$work/voice-padded.wav" \
    -filter_complex "[0:v]scroll=horizontal=0.0006,subtitles=$work/sub.srt:force_style='$SUB_STYLE,MarginV=40'[v]" \
    -map '[v]' -map 1:a -t "$secs" -r 25 -crf 33 "${FF_CLIP[@]}" "$out"
}

# stem|name|kind|count|scene|facts (；-separated)|landmark names (、, panoramas) or narration (clips)|landmark names (panorama clips)
#   kind 0 pictures, 1 clip (+cover), 2 panoramas, 3 panorama clip (+cover). Keep in step with Content/scenic/spots.json.
spots='
lingyin|灵隐寺|0|2|temple|东晋咸和元年（326年）由印度僧人慧理创建；寺前飞来峰存五代至元代石刻造像数百尊；中轴线上依次为天王殿、大雄宝殿、药师殿|
wuzhen|乌镇|0|2|watertown|嘉兴桐乡的江南水乡古镇，京杭大运河流经镇旁；东栅、西栅两大景区，枕水人家、石桥相连；茅盾故居所在地，世界互联网大会永久会址|
luxun|鲁迅故里|0|2|watertown|位于绍兴越城区鲁迅中路；鲁迅祖居、故居、百草园和三味书屋；乌篷船、社戏、黄酒是绍兴水乡风情|
putuo|普陀山|0|2|sea|舟山群岛中的佛教四大名山之一；观音菩萨道场，有“海天佛国”之称；普济寺、法雨寺、慧济寺为三大寺|
qiandaohu|千岛湖|1|1|lake|杭州淳安县，新安江水电站蓄水而成的人工湖；湖区面积约573平方千米；湖中大小岛屿1078座|各位游客，眼前就是千岛湖。它位于杭州市淳安县，是修建新安江水电站、拦江蓄水以后形成的人工湖，湖区面积约五百七十三平方公里。湖中大小岛屿一千零七十八座，星罗棋布，湖水清澈。千岛湖是浙江著名的山水休闲胜地，请大家在游船上注意安全，不要把身体探出船舷。
xixi|西溪湿地|1|1|wetland|杭州城西的城市次生湿地；集城市湿地、农耕湿地、文化湿地于一体；2005年成为我国第一个国家湿地公园|欢迎来到西溪国家湿地公园。西溪位于杭州城西，与西湖相距不远，是难得的城市次生湿地。这里河港纵横，鱼塘栉比，芦苇丛生，集城市湿地、农耕湿地和文化湿地于一体。二零零五年，西溪成为我国第一个国家湿地公园。游览时请沿栈道行走，爱护湿地里的鸟类和植物。
yandang|雁荡山|1|1|peaks|温州乐清，素有“海上名山”“寰中绝胜”之称；灵峰、灵岩、大龙湫合称“雁荡三绝”；2005年列入世界地质公园|雁荡山位于温州乐清市，相传因山顶有湖，芦苇茂密，秋雁归来在此栖宿而得名。这里奇峰怪石，飞瀑流泉，素有海上名山、寰中绝胜的美誉。灵峰、灵岩和大龙湫被称为雁荡三绝。二零零五年，雁荡山列入世界地质公园。夜游灵峰时，请跟紧队伍，注意脚下。
liangzhu|良渚古城遗址|2|2|plain|杭州余杭区瓶窑镇；距今约5300至4300年；2019年列入《世界遗产名录》|宫殿台基、城墙、水坝、稻田
guoqing|天台山国清寺|2|2|pagoda|台州天台县，始建于隋开皇十八年（598年）；佛教天台宗祖庭；寺前隋塔、寺内隋梅|隋塔、大雄宝殿、隋梅、丰干桥
nanxun|南浔古镇|2|1|watertown|湖州南浔区；近代“四象八牛”丝商巨富聚居；小莲庄、嘉业堂藏书楼、张石铭旧宅|小莲庄、嘉业堂、百间楼、张石铭旧宅
lanting|兰亭|3|1|pavilion|绍兴城西南兰渚山下；东晋永和九年（353年）王羲之在此作《兰亭集序》；鹅池、流觞亭、御碑亭|兰亭位于绍兴城西南的兰渚山下。东晋永和九年，王羲之与谢安等四十多位名士在这里举行修禊活动，曲水流觞，饮酒赋诗，王羲之写下了被誉为天下第一行书的兰亭集序。今天园内有鹅池、流觞亭和御碑亭等景点，茂林修竹，清幽雅致。|鹅池、流觞亭、御碑亭、修竹
liuhe|六和塔|3|1|river|杭州钱塘江北岸月轮山上；北宋开宝三年（970年）始建，用以镇江潮；现存砖砌塔身为南宋重建，外檐为清光绪年间重修|六和塔矗立在杭州钱塘江北岸的月轮山上。它始建于北宋开宝三年，当时是为了镇压钱塘江的潮水而建。现存的砖砌塔身是南宋时重建的，外部的木结构塔檐则是清代光绪年间重修的。登塔远眺，江天一色，钱塘江大桥尽收眼底。|六和塔、钱塘江、月轮山、钱塘江大桥
xihu|杭州西湖|0|3|westlake|杭州城西，三面云山一面城，湖面约6.4平方千米；2011年“杭州西湖文化景观”列入《世界遗产名录》；一山、二塔、三岛、三堤，西湖十景题名于南宋|
'
seed=40
while IFS='|' read -r stem name kind count scene facts extra names; do
  [[ -z $stem ]] && continue
  seed=$(( seed + 1 ))
  case $kind in
    0) for ((i = 1; i <= count; i++)); do
         spot_picture "$img/zj-$stem-$i.jpg" $(( seed * 7 + i )) "$scene" "$name" "$facts" "图 $i/$count"
       done ;;
    1) spot_picture "$img/zj-$stem-cover.jpg" "$seed" "$scene" "$name" "$facts" "视频"
       spot_clip "$vid/zj-$stem.mp4" "$seed" "$scene" "$name" "$extra" ;;
    2) for ((i = 1; i <= count; i++)); do
         spot_panorama "$work/p.png" 2048 $(( seed * 7 + i )) "$scene" "$name" "$extra"
         convert "$work/p.png" -strip -quality 72 "$img/zj-$stem-pano-$i.jpg"
       done ;;
    3) spot_picture "$img/zj-$stem-cover.jpg" "$seed" "$scene" "$name" "$facts" "全景视频"
       spot_panorama_clip "$vid/zj-$stem-pano.mp4" "$seed" "$scene" "$name" "$names" "$extra" ;;
  esac
  echo "spot $name"
done <<<"$spots"
